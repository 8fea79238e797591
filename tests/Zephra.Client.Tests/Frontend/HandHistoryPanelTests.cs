/*
 * Drives the history panel by pressing real buttons and then queuing the server's answer, so each
 * test follows press, RPC, answer, frame, visible text. History builds the hand list with known
 * good, broken and missing proofs, and Answer delivers it. The replay tests go on to press a row's
 * replay button and feed a HandReplayAnswer, whose timed steps HandReplay plays on the table. A
 * queued answer takes effect only once the host steps, so every queue call is followed by a step
 * before anything is asserted.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using Zephra.Client.Tests.Table;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Tests.Frontend;

/// <summary>The hand-history panel, its replay on the table screen and the profile's statistics, through the game's own builder and hit-tested presses.</summary>
public sealed class HandHistoryPanelTests : IDisposable
{
    private const string Panel = "HandHistory/HistoryPanel/Bg/";
    /// <summary>
    /// The bytes count up from 0, so the deck, the commitment and the proofs derived from them come
    /// out the same on every run.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(0, FairDeal.SeedBytes).Select(i => (byte)i).ToArray();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own table and disposes it afterwards.
    /// </summary>
    private readonly TableFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AtTheTableTheMenuListsTheHandsWithTheirMarksAPageAtATimeWithoutReplays()
    {
        // The verdict must be in the preferences before the panel lists the hands. It is what
        // makes h0 read "VERIFIED", while h3, proven only from its record, reads "VERIFIED*".
        FairDealJournal.Record(_t.Host.Services.Preferences, new FairVerdict("h0", FairState.Verified, []));
        Assert.True(_t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(_t.Host.Click("GamePlay/TableContent/MenuPanel/MenuBg/HistoryButton"));
        Assert.Single(_t.Client.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "getHandHistoryRpc");
        // Seven hands are enough to spill over: the first page takes five and leaves two, which is
        // why the second page below has a Row1 but no Row2.
        Answer(History(7));

        Assert.Equal("VERIFIED", _t.Host.GetText(Panel + "Row0/Mark"));
        // h1's proof does not match its commitment; h2 has none.
        Assert.Equal("MISMATCH", _t.Host.GetText(Panel + "Row1/Mark"));
        // A missing proof must not look like a failed one, so h2 gets its own wording instead of
        // "MISMATCH".
        Assert.Equal("Not checked", _t.Host.GetText(Panel + "Row2/Mark"));
        Assert.Equal("VERIFIED*", _t.Host.GetText(Panel + "Row3/Mark"));
        Assert.Contains("Deal check FAILED", _t.Host.GetText(Panel + "Detail"), StringComparison.Ordinal);
        // The result is what the player won less what the player staked: 2,000 - 500 = +1,500
        // here, and 0 - 500 = -500 for the lost hand in the next row.
        Assert.Equal("+1,500  (pot 2,000)", _t.Host.GetText(Panel + "Row0/Result"));
        Assert.Equal("-500  (pot 2,000)", _t.Host.GetText(Panel + "Row1/Result"));
        // Replays are offered from the lobby only, since a replay takes over the same table screen
        // the live game is using.
        Assert.False(_t.Host.IsVisible(Panel + "Row0/ReplayButton"));
        Assert.False(_t.Host.IsVisible(Panel + "NewerButton"));

        Assert.True(_t.Host.Click(Panel + "OlderButton"));
        Assert.Equal("2 / 2", _t.Host.GetText(Panel + "PageText"));
        Assert.True(_t.Host.IsVisible(Panel + "Row1"));
        Assert.False(_t.Host.IsVisible(Panel + "Row2"));
        Assert.True(_t.Host.Click(Panel + "NewerButton"));
        Assert.Equal("1 / 2", _t.Host.GetText(Panel + "PageText"));
        Assert.True(_t.Host.Click(Panel + "CloseButton"));
        Assert.False(_t.Host.IsVisible("HandHistory/HistoryPanel"));
    }

    [Fact]
    public void FromTheLobbyAHandReplaysOnTheTableThroughTheReceiverAndClosesBackToTheLobby()
    {
        // The capture has to start before the replay does, because the check for "no handler"
        // lines further down reads what was logged while the steps played.
        using var log = new ProtocolLogCapture();
        _t.Table.SwitchToLobbyScreen();
        _t.Host.Step();
        Assert.True(_t.Host.Click("Lobby/HandHistoryButton"));
        Answer(History(1));
        Assert.True(_t.Host.Click(Panel + "Row0/ReplayButton"));
        var call = _t.Client.CallsTo("InvokeZoneRPC").Last();
        Assert.Equal("getHandReplayRpc", (string)call[0]!);
        // The request names the player as well as the hand, in that order.
        Assert.Equal(new object[] { TableFixture.Me, "h0" }, (object[])call[1]!);

        JsonArray seats = [TableFixture.PlayerJson(TableFixture.Me, 1, status: "waitingForGame"), TableFixture.PlayerJson("rival1", 3, status: "waitingForGame")];
        // Each step holds a time in milliseconds, a kind, the message text, and a sender and next
        // player that kind 0 leaves null. Kind 0 text is a message number, "#" and a body, just as
        // the listener receives it live.
        ReplayStep[] steps =
        [
            new(0, 0, "1#" + seats.ToJsonString(), null, null),
            new(50, 0, "140#{\"GameId\":\"g1\",\"Commitment\":\"00\"}", null, null),
            new(100, 0, "113#{\"GameStatus\":\"startGame\",\"AnimationTime\":100,\"DealerIndex\":3,\"DealerName\":\"rival1\"}", null, null),
            new(300, 0, "113#{\"GameStatus\":\"bettingRound\",\"AnimationTime\":0}", null, null),
            new(400, 0, "115#{\"Action\":\"blind\",\"PlayerName\":\"me0001\",\"Call_Amount\":500,\"BalanceChips\":9500,\"Bet_Amount\":500,\"Table_Chips\":1500}", null, null),
            new(9_000, 0, "118#{\"PlayerName\":\"me0001\",\"WinningChips\":1500,\"PlayerChips\":9500,\"IsDirectWinner\":true,\"HandRank\":\"\"}", null, null),
            new(9_050, 0, "141#{\"GameId\":\"g1\"}", null, null),
            new(9_100, 0, "127#", null, null),
        ];
        _t.Client.QueueZoneRpcDone("getHandReplayRpc", JsonSerializer.Serialize(new HandReplayAnswer("h0", steps), HistoryMessageContext.Default.HandReplayAnswer));
        _t.Host.Step();
        // The HandReplay component sits on the table's own object and is playing as soon as the
        // frame that delivers the answer has run.
        var replay = _t.Table.Owner.GetComponent<HandReplay>()!;
        Assert.True(replay.IsPlaying);
        Assert.True(_t.Listener.IsReplaying);
        Assert.True(_t.Host.IsVisible("GamePlay/TableContent/ReplayBanner"));
        Assert.False(_t.Host.IsVisible("Lobby"));
        // One second covers the steps up to 400 ms. The next one is recorded at 9,000 ms, a pause
        // of 8.6 seconds.
        _t.Host.Step(1);
        Assert.Equal("rival1", _t.Seat(2).GetPlayerName());
        // A long pause is shortened; the game-finished reset is not played, so the result stays.
        _t.Host.Step(HandReplay.MaxPauseSeconds + 0.5);
        // Eight steps were sent but seven are counted, because the closing "127#" is left out of
        // StepCount as well as out of the playing.
        Assert.Equal((7, 7), (replay.StepsPlayed, replay.StepCount));
        // The deal check's own frames in the replay are passed over: not checked again, not logged as unknown.
        Assert.DoesNotContain(log.Lines, l => l.Contains("no handler", StringComparison.Ordinal));
        Assert.Null(_t.Listener.Deals.LastVerdict);
        Assert.Contains("hand over", _t.Host.GetText("GamePlay/TableContent/ReplayBanner/Bar/StepText"), StringComparison.Ordinal);
        // The banner keeps presses off the table while it plays.
        Assert.ThrowsAny<Exception>(() => _t.Host.Click("GamePlay/TableContent/MenuButton"));

        Assert.True(_t.Host.Click("GamePlay/TableContent/ReplayBanner/Bar/CloseReplayButton"));
        Assert.False(replay.IsPlaying);
        Assert.False(_t.Listener.IsReplaying);
        // Closing must leave the session's room as it was before the replay.
        Assert.Equal(TableFixture.Room, ServerSession.currentRoomId);
        Assert.True(_t.Host.IsVisible("Lobby"));
    }

    /// <summary>
    /// A hand where the local player packs at the first turn, played live at the table and then
    /// replayed from the lobby: after every step the limits panel is shown exactly when the live
    /// table showed it (hidden from the betting round until the pack, then shown, as for anybody
    /// waiting for the next game).
    /// </summary>
    [Fact]
    public void AReplayShowsTheLimitsPanelExactlyWhenTheLiveTableDid()
    {
        // A local function builds new JSON on each call, as the same three players are needed
        // first as "waitingForGame" and later as "blind".
        JsonArray Seats(string status) =>
            [TableFixture.PlayerJson(TableFixture.Me, 1, status: status), TableFixture.PlayerJson("rival1", 3, status: status), TableFixture.PlayerJson("rival2", 4, status: status)];
        static string Turn(string player, string action, long bet, long pot) =>
            "115#" + new JsonObject { ["Action"] = action, ["PlayerName"] = player, ["Call_Amount"] = 500, ["BalanceChips"] = 9_500, ["Bet_Amount"] = bet, ["Table_Chips"] = pot }.ToJsonString();
        // The order matters to the expectation at the end: step 7 opens the betting round, step 8
        // starts the game, step 9 is the local player's pack. Kind 1 is a completed move and kind
        // 2 a game start, both carrying a sender and the next player.
        ReplayStep[] steps =
        [
            new(0, 0, "1#" + Seats("waitingForGame").ToJsonString(), null, null),
            new(0, 0, "26#{\"MaximumBlind\":4,\"BootAmount\":500,\"MaxChaalAmount\":64000,\"MaxPotAmount\":512000,\"Table_Chips\":0}", null, null),
            new(100, 0, "113#{\"GameStatus\":\"startGame\",\"AnimationTime\":100,\"DealerIndex\":4,\"DealerName\":\"rival2\"}", null, null),
            new(100, 0, "114#" + Seats("blind").ToJsonString(), null, null),
            new(300, 0, "113#{\"GameStatus\":\"bootRound\",\"AnimationTime\":100,\"BootAmount\":500}", null, null),
            new(500, 0, "113#{\"GameStatus\":\"cardDistribution\",\"AnimationTime\":100}", null, null),
            new(700, 0, "113#{\"GameStatus\":\"bettingRound\",\"AnimationTime\":0}", null, null),
            new(700, 2, string.Empty, "StartGame", TableFixture.Me),
            new(900, 0, Turn(TableFixture.Me, "packed", 0, 1_500), null, null),
            new(900, 1, "3#{}", TableFixture.Me, "rival1"),
            new(1_400, 0, Turn("rival1", "blind", 500, 2_000), null, null),
            new(1_400, 1, "3#{}", "rival1", "rival2"),
            new(1_900, 0, Turn("rival2", "packed", 0, 2_000), null, null),
            new(1_900, 1, "3#{}", "rival2", string.Empty),
            new(2_000, 0, "118#{\"PlayerName\":\"rival1\",\"WinningChips\":2000,\"PlayerChips\":11500,\"IsDirectWinner\":true,\"HandRank\":\"\"}", null, null),
        ];
        var live = new List<bool>();
        // The live pass sends each step through the entry point its kind has in a real game: a
        // message, a completed move or a game start. It ignores the recorded times and runs 0.1
        // seconds after each step, then notes whether the panel is on.
        foreach (var step in steps)
        {
            switch (step.Kind)
            {
                case 0:
                    _t.Send(step.Text);
                    break;
                case 1:
                    _t.Listener.onMoveCompleted(new Zephra.Multiplayer.MoveEvent(step.Sender!, step.Text, step.Next!, TableFixture.Room));
                    break;
                default:
                    _t.Listener.onGameStarted(step.Sender!, TableFixture.Room, step.Next!);
                    break;
            }
            _t.Host.Step(0.1);
            live.Add(_t.Table.PotDetailsPanel!.ActiveSelf);
        }

        var replayed = new List<bool>();
        void Record(int _) => replayed.Add(_t.Table.PotDetailsPanel!.ActiveSelf);
        // StepPlayed is raised once per step, so the replay yields one sample for each live one
        // and the two lists can be compared item by item.
        HandReplay.StepPlayed += Record;
        _t.Table.SwitchToLobbyScreen();
        _t.Host.Step();
        Assert.True(_t.Host.Click("Lobby/HandHistoryButton"));
        Answer(History(1));
        Assert.True(_t.Host.Click(Panel + "Row0/ReplayButton"));
        _t.Client.QueueZoneRpcDone("getHandReplayRpc", JsonSerializer.Serialize(new HandReplayAnswer("h0", steps), HistoryMessageContext.Default.HandReplayAnswer));
        var replay = _t.Table.Owner.GetComponent<HandReplay>()!;
        // The cap of 100 rounds, ten seconds in all, keeps a stalled replay from looping forever;
        // the recording itself lasts two seconds.
        for (var i = 0; i < 100 && replay.StepsPlayed < steps.Length; i++)
        {
            _t.Host.Step(0.1);
        }
        // The event is static and outlives this test, so a handler left on it would keep the
        // disposed fixture alive and run during later replays.
        HandReplay.StepPlayed -= Record;

        // Hidden from the betting round (step 7) until the local pack (step 9), shown before and after.
        Assert.Equal(Enumerable.Range(1, steps.Length).Select(n => n is < 7 or >= 9), live);
        Assert.Equal(live, replayed);
    }

    /// <summary>
    /// A replay opens on the hand's own table type, as a join to that room does: the Muflis or Pure
    /// Luck banner, or the private panel with the table's code. A hand recorded without its room
    /// keeps what the table showed; closing the replay gives the lobby its own choice back.
    /// </summary>
    [Theory]
    [InlineData("{\"TableType\":\"Muflis\",\"TableBootAmount\":\"Boot_5000\"}", true, false, false)]
    [InlineData("{\"TableType\":\"PureLuck\",\"TableBootAmount\":\"Boot_5Cr\"}", false, true, false)]
    [InlineData("{\"TableType\":\"Private\",\"TableBootAmount\":\"Boot_500_fixed\",\"TableCode\":\"48213\"}", false, false, true)]
    [InlineData("{\"TableType\":\"LimitGame\",\"TableBootAmount\":\"Boot_500_fixed\"}", false, false, false)]
    [InlineData(null, false, false, false)]
    [InlineData("{\"TableType\":\"Poker\"}", false, false, false)]
    [InlineData("not json", false, false, false)]
    public void AReplayShowsTheTableTypeOfItsHand(string? room, bool muflis, bool pureLuck, bool privateTable)
    {
        JsonArray seats = [TableFixture.PlayerJson(TableFixture.Me, 1, status: "waitingForGame"), TableFixture.PlayerJson("rival1", 3, status: "waitingForGame")];
        var steps = new List<ReplayStep>();
        // The room step goes first, at time 0, so the table type is known before the seats arrive.
        // A null room leaves the step out altogether, which is the hand recorded without its room.
        if (room is not null)
        {
            steps.Add(new(0, ReplayStep.RoomKind, room, null, null));
        }
        steps.Add(new(0, 0, "1#" + seats.ToJsonString(), null, null));
        steps.Add(new(100, 0, "113#{\"GameStatus\":\"startGame\",\"AnimationTime\":100,\"DealerIndex\":3,\"DealerName\":\"rival1\"}", null, null));
        // The lobby's own code is set to 7, unlike the 48213 of the private hand, so the last
        // assertion can tell a restored value from one the replay left behind.
        PrivateTable.tableCode = 7;
        _t.Table.SwitchToLobbyScreen();
        _t.Host.Step();
        Assert.True(_t.Host.Click("Lobby/HandHistoryButton"));
        Answer(History(1));
        Assert.True(_t.Host.Click(Panel + "Row0/ReplayButton"));
        _t.Client.QueueZoneRpcDone("getHandReplayRpc", JsonSerializer.Serialize(new HandReplayAnswer("h0", [.. steps]), HistoryMessageContext.Default.HandReplayAnswer));
        var replay = _t.Table.Owner.GetComponent<HandReplay>()!;
        for (var i = 0; i < 20 && replay.StepsPlayed < steps.Count; i++)
        {
            _t.Host.Step(0.1);
        }

        // An unknown table type or text that is not JSON still counts as a played step: it changes
        // no banner and must not stop the steps after it.
        Assert.Equal(steps.Count, replay.StepsPlayed);
        Assert.Equal(muflis, _t.Table.MuflisTableTextShow!.ActiveInHierarchy);
        Assert.Equal(pureLuck, _t.Table.PureLuckTableTextShow!.ActiveInHierarchy);
        Assert.Equal(privateTable, _t.Table.PrivateTabelPanel!.ActiveInHierarchy);
        if (privateTable)
        {
            Assert.Equal("48213", _t.Table.CodeField!.Value);
        }

        Assert.True(_t.Host.Click("GamePlay/TableContent/ReplayBanner/Bar/CloseReplayButton"));
        // This holds for every case, including the Muflis, Pure Luck and private hands that
        // switched the table to another type while they played.
        Assert.Equal(("LimitGame", 7L), (Zephra.Client.Protocol.Table.CURRENT_TABLE_SELECTED, PrivateTable.tableCode));
    }

    [Fact]
    public void TheProfileShowsTheStatisticsOfTheHistory()
    {
        _t.Table.SwitchToLobbyScreen();
        _t.Host.Step();
        // Earlier calls are cleared so that the single history request found below can only come
        // from the profile button.
        _t.Client.ClearCalls();
        Assert.True(_t.Host.Click("Lobby/Header/ProfileButton"));
        Assert.Single(_t.Client.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "getHandHistoryRpc");
        // The hand list is empty on purpose: the figures must come from the statistics in the
        // answer, not from counting hands. 1_25_000 is 125,000, as the separators do not affect
        // the value.
        Answer(new HandHistoryAnswer([], new HandStats(42, 17, 1_25_000, "Pure Sequence", 3_500, -12_000)));
        const string stats = "Lobby/ProfileInfoPanel/ProfileStats/";
        Assert.Equal("42", _t.Host.GetText(stats + "Played/Value"));
        Assert.Equal("17", _t.Host.GetText(stats + "Won/Value"));
        Assert.Equal("Pure Sequence", _t.Host.GetText(stats + "BestHand/Value"));
        Assert.Equal("+3,500", _t.Host.GetText(stats + "NetDay/Value"));
        Assert.StartsWith("-", _t.Host.GetText(stats + "NetWeek/Value"), StringComparison.Ordinal);
        // The expected text comes from the lobby's own chip formatter, so this checks that the
        // profile uses the same format, not what that format looks like.
        Assert.Equal(LobbyScript.displayChipsFormate(1_25_000), _t.Host.GetText(stats + "BiggestPot/Value"));
    }

    /// <summary>
    /// Plays the server's part for a history request. The list is serialized with the protocol's
    /// own JSON context, so the client parses it as it would a real answer, and the step delivers
    /// it.
    /// </summary>
    private void Answer(HandHistoryAnswer answer)
    {
        _t.Client.QueueZoneRpcDone("getHandHistoryRpc", JsonSerializer.Serialize(answer, HistoryMessageContext.Default.HandHistoryAnswer));
        _t.Host.Step();
    }

    /// <summary><paramref name="count"/> hands, newest first: h0 won (its live check kept), h1 lost with a proof that fails, h2 without a proof, the rest proven from the record.</summary>
    private static HandHistoryAnswer History(int count)
    {
        // The deck is drawn from Seed and an empty list, and the proof below carries the same
        // empty list, so recomputing the deal from the proof gives this deck again.
        var deck = FairDeal.DeckFor(Seed, []).Select(c => c.Code).ToArray();
        var commitment = new FairCommitment("x", FairDeal.Commit(Seed), [TableFixture.Me, "rival1"]);
        var hands = Enumerable.Range(0, count).Select(i =>
        {
            var id = "h" + i;
            var proof = new FairReveal(id, commitment.Commitment, Convert.ToHexStringLower(Seed), commitment.DealOrder, [], deck);
            if (i == 1)
            {
                // Only the revealed seed is swapped, while the commitment still belongs to Seed,
                // so hashing the revealed one no longer gives the committed value.
                proof = proof with { ServerSeed = Convert.ToHexStringLower(new byte[FairDeal.SeedBytes]) };
            }
            var won = i == 0;
            // Each hand is dated 60,000 ms, one minute, before the previous one, which keeps the
            // list newest first. The stake is 500 whether won or lost; only the winnings differ,
            // 2,000 or 0. The shared commitment gets the hand's own id here, so that it matches
            // the id in the proof.
            return new HandSummary(id, "LimitGame", 500, 1_766_000_000_000 - (i * 60_000), 2_000,
                new HandShownEntry(TableFixture.Me, deck[0..3], "Pair"), won ? 500 : 500, won ? 2_000 : 0, [],
                [new HandActionEntry(TableFixture.Me, "blind", 500, 1_500)], [new HandWinnerEntry(won ? TableFixture.Me : "rival1", 2_000, "Pair")],
                i == 2 ? null : commitment with { GameId = id }, i == 2 ? null : proof);
        }).ToArray();
        return new HandHistoryAnswer(hands, new HandStats(count, 1, 2_000, "Pair", 0, 0));
    }
}
