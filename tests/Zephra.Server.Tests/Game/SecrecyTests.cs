/*
 * Runs whole tables and inspects the texts their people receive for cards or deal seeds that come
 * too early. PlayTable builds a room, hands each delivered text to a SecrecyChecker and keeps the
 * games moving, with ActForPeople choosing the people's moves. The checker keeps a UserState per
 * member, which follows the game through its 113# status texts, and writes findings and counts
 * into one CheckerTotals shared by the tables. Two further tests feed the checker made-up leaks,
 * so that a silent checker cannot pass for a clean game.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zephra.Protocol.Fairness;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>
/// Plays 200 games at tables of house bots and scripted people through the room adapter and
/// checks every text each person receives: no text carries another player's card before that
/// player's cards may be seen (the showdown, or an accepted side show between the two), and no
/// text before the showdown holds a value that, taken as the deal's seed with every player seed
/// sent, rebuilds a deck that gives another player's hand. The same attack on the reveal after
/// the game must succeed, so the attack itself works.
/// </summary>
public partial class SecrecyTests
{
    /// <summary>
    /// Each table takes its type and boot from the kinds array by index, so that array needs at
    /// least this many entries.
    /// </summary>
    private const int Tables = 4;
    private const int GamesPerTable = 50;

    [Fact]
    public void NoTextCarriesCardsBeforeTheyMayBeSeen()
    {
        var totals = new CheckerTotals();
        var kinds = new[] { ("LimitGame", "Boot_500_fixed"), ("Muflis", "Boot_5000"), ("NoLimitGame", "Boot_5000"), ("LimitGame", "Boot_5000") };
        for (var t = 0; t < Tables; t++)
        {
            var (type, boot) = kinds[t];
            PlayTable(type, boot, seed: 1000 + t, totals);
        }
        Assert.True(totals.Violations.Count == 0, string.Join("\n", totals.Violations));
        // The counts matter as much as the empty list of violations: a run that stopped early or
        // never reached a show would also have none.
        Assert.True(totals.Games >= Tables * GamesPerTable, $"only {totals.Games} games");
        // The checker saw cards legitimately revealed both ways, so it was looking.
        Assert.True(totals.ShowdownReveals > 0);
        Assert.True(totals.SideShowReveals > 0);
        // Zero here would mean that no text before a showdown held a 64-digit hex value, and the
        // seed attack was never tried.
        Assert.True(totals.SeedsTried > 0);
        Assert.True(totals.RevealsRebuilt > 0);
    }

    [Fact]
    public void CheckerFlagsALeak()
    {
        var totals = new CheckerTotals();
        var checker = new SecrecyChecker(totals, () => new Dictionary<string, string[]> { ["bot_x"] = ["ace_spade", "two_club", "nine_heart"] });
        // The checker knows no hands until this status arrives, so it has to come before the
        // leaks.
        checker.Observe("alice", "113#{\"GameStatus\":\"cardDistribution\",\"AnimationTime\":0}");
        checker.Observe("alice", "115#{\"PlayerName\":\"bot_x\",\"Action\":\"blind\"}");
        Assert.Empty(totals.Violations);
        // A single card code anywhere in the text is enough, even inside a chat message.
        checker.Observe("alice", "130#{\"PlayerName\":\"bot_x\",\"Chat_Msg\":\"I hold two_club\"}");
        Assert.Single(totals.Violations);
        // The 134# text is the usual way to show cards, but there was neither a showdown nor a
        // side show, so it is the second violation. After winnerDeclaration the same text is
        // allowed and the count stays at two.
        checker.Observe("alice", "134#[{\"PlayerName\":\"bot_x\",\"CardsAndHand\":{\"Card1\":\"ace_spade\"}}]");
        Assert.Equal(2, totals.Violations.Count);
        checker.Observe("alice", "113#{\"GameStatus\":\"winnerDeclaration\",\"AnimationTime\":0}");
        checker.Observe("alice", "134#[{\"PlayerName\":\"bot_x\",\"CardsAndHand\":{\"Card1\":\"ace_spade\"}}]");
        Assert.Equal(2, totals.Violations.Count);
    }

    [Fact]
    public void CheckerFlagsASeedSentBeforeTheShowdown()
    {
        var totals = new CheckerTotals();
        var seed = new byte[FairDeal.SeedBytes];
        seed[5] = 9;
        var deck = FairDeal.DeckFor(seed, []).Select(c => c.Code).ToArray();
        // The hands are cut from the deck as whole blocks of three, in the deal order sent below:
        // alice has place 0 and bot_x place 1. Without that match the leaked seed would not
        // rebuild them.
        var checker = new SecrecyChecker(totals, () => new Dictionary<string, string[]> { ["alice"] = deck[0..3], ["bot_x"] = deck[3..6] });
        // The commitment itself is no seed: only the leaked seed rebuilds the hands.
        checker.Observe("alice", "113#{\"GameStatus\":\"startGame\",\"AnimationTime\":0}");
        checker.Observe("alice", "140#{\"GameId\":\"g\",\"Commitment\":\"" + FairDeal.Commit(seed) + "\",\"DealOrder\":[\"alice\",\"bot_x\"]}");
        checker.Observe("alice", "113#{\"GameStatus\":\"cardDistribution\",\"AnimationTime\":0}");
        checker.Observe("alice", "130#{\"PlayerName\":\"bot_x\",\"Chat_Msg\":\"" + Convert.ToHexStringLower(seed) + "\"}");
        // The collected values are tried only when this status arrives. The commitment fails and
        // the chat's value succeeds, which gives one violation.
        checker.Observe("alice", "113#{\"GameStatus\":\"winnerDeclaration\",\"AnimationTime\":0}");
        Assert.Single(totals.Violations);
        Assert.Contains("rebuild", totals.Violations[0], StringComparison.Ordinal);
    }

    private static void PlayTable(string tableType, string boot, int seed, CheckerTotals totals)
    {
        var wallets = new InMemoryWalletStore();
        var room = new SimulatedRoomContext($"secret-{seed}", new Dictionary<string, string> { ["TableType"] = tableType, ["TableBootAmount"] = boot }, record: true);
        var services = new TeenPattiServices(wallets)
        {
            Attachments = new HouseBotSeating(new BotSettings { FillDelay = TimeSpan.FromSeconds(1) }, new BotRoster()),
            LoggerFactory = FailOnErrorLogger.Factory,
        };
        var config = TableConfig.FromRoomProperties(room.Properties, 20, TableTimings.Default)!;
        var game = new TeenPattiRoomGame(room, config, services);
        // The hands are read from the live table when the checker asks, not now. Seats without a
        // hand are left out, since there is nothing of theirs to leak.
        var checker = new SecrecyChecker(totals, () => game.Table.SeatedPlayers
            .Where(s => s.DealtIn && s.Hand is not null)
            .ToDictionary(s => s.User, s => s.Hand!.Select(c => c.Code).ToArray()));
        // The delivery callback only queues the seed requests, and the loop below sends them. That
        // way the game is not called again from inside its own sending of a text.
        var seedsToSend = new Queue<(string User, string Text)>();
        // Set before anybody joins, so that the checker sees the first text too.
        room.Delivered = (user, delivery) =>
        {
            if (delivery.Kind == RoomDeliveryKind.Text)
            {
                checker.Observe(user, delivery.Text);
                if (delivery.Text.StartsWith("140#", StringComparison.Ordinal))
                {
                    // Every person mixes a seed of their own into each game.
                    var gameId = (string)JsonNode.Parse(delivery.Text[4..])!["GameId"]!;
                    var seedText = $"{user}-{gameId}";
                    checker.PlayerSeedSent(new ClientSeed(user, seedText));
                    seedsToSend.Enqueue((user, "40#{\"GameId\":\"" + gameId + "\",\"Seed\":\"" + seedText + "\"}"));
                }
            }
        };
        // One person alone brings three bots; a second person fills the table.
        var people = new[] { $"p{seed}a", $"p{seed}b" };
        foreach (var person in people)
        {
            // Deep pockets, so that nobody is sent back broke before the games are played.
            wallets.SetWallet(person, 1_000_000_000);
        }
        room.AddMember(people[0]);
        game.OnUserJoined(people[0]);
        room.RunReady();
        // The fill delay is one second, so after 1.5 seconds the bots are seated. The second
        // person then brings the table to five.
        room.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(3, game.Table.SeatedPlayers.Count(s => HouseAccounts.IsHouseBot(s.User)));
        room.AddMember(people[1]);
        game.OnUserJoined(people[1]);
        room.RunReady();

        var random = new Random(seed);
        // Counts tries by person and turn serial, so a new turn starts again from zero.
        var acted = new Dictionary<(string, long), int>();
        // Runs until the 51st game starts, which proves that the 50th is over. That last game is
        // unfinished and is taken off the total below.
        while (game.Table.GamesStarted <= GamesPerTable)
        {
            // Seeds go first, before a move or a timer, so that they have the best chance of being
            // mixed into the deal.
            if (seedsToSend.TryDequeue(out var seedRequest))
            {
                game.OnChat(seedRequest.User, seedRequest.Text);
                continue;
            }
            // The room's next piece of work runs only when no person has something to do. If there
            // is neither, the loop ends and the assert on the number of games reports a stopped
            // table.
            if (!ActForPeople(game, people, random, acted) && !room.RunNext())
            {
                break;
            }
        }
        totals.Games += game.Table.GamesStarted - 1;
        Assert.True(game.Table.GamesStarted > GamesPerTable, $"{tableType} stopped after {game.Table.GamesStarted} games with {string.Join(",", game.Table.SeatedPlayers.Select(s => s.User))}");
        Assert.Equal(0, wallets.ChipsInExistence());
    }

    /// <summary>The scripted people play like the bots do, but as room members who receive every text.</summary>
    private static bool ActForPeople(TeenPattiRoomGame game, string[] people, Random random, Dictionary<(string, long), int> acted)
    {
        // At most one action is taken in a call, because it can change the view of the other
        // person. The caller then starts again with fresh views.
        foreach (var person in people)
        {
            if (game.Table.ViewFor(person) is not { } view)
            {
                continue;
            }
            var key = (person, view.TurnSerial);
            // After three tries in one turn the person is passed over. Without this limit an
            // action that the table refuses would be repeated forever and the room's timers would
            // never run.
            if (acted.GetValueOrDefault(key) >= 3)
            {
                continue;
            }
            if (view.SideShowAskedBy is not null)
            {
                acted[key] = acted.GetValueOrDefault(key) + 1;
                var yes = BotBrain.AcceptSideShow(view, random) ? "sideShowYes" : "sideShowNo";
                game.OnChat(person, TableHarness.ActionText(person, yes, null));
                return true;
            }
            if (view.MyTurn)
            {
                acted[key] = acted.GetValueOrDefault(key) + 1;
                var choice = BotBrain.ChooseTurn(view, random);
                // Seeing travels as a chat text, while the other choices are moves. An amount of 0
                // is sent as no amount at all.
                if (choice.Action == "seen")
                {
                    game.OnChat(person, TableHarness.ActionText(person, "seen", null));
                }
                else
                {
                    game.OnMove(person, TableHarness.ActionText(person, choice.Action, choice.Amount == 0 ? null : choice.Amount));
                }
                return true;
            }
            // The chance of one in a hundred is drawn at each pass while the person is still
            // blind, so looking out of turn happens now and then at varying moments. It is not
            // counted as a try.
            if (view.Status == SeatStatus.blind && view.Phase is TablePhase.Dealing or TablePhase.Betting && random.NextDouble() < 0.01)
            {
                // Seeing out of turn.
                game.OnChat(person, TableHarness.ActionText(person, "seen", null));
                return true;
            }
        }
        return false;
    }

    private sealed class CheckerTotals
    {
        public List<string> Violations { get; } = [];

        public int Games { get; set; }

        public int ShowdownReveals { get; set; }

        public int SideShowReveals { get; set; }

        public int SeedsTried { get; set; }

        public int RevealsRebuilt { get; set; }
    }

    /// <summary>Follows what one table's members receive and flags every card that shows too early.</summary>
    private sealed class SecrecyChecker(CheckerTotals totals, Func<Dictionary<string, string[]>> dealtHands)
    {
        /// <summary>
        /// State is kept per member because texts reach members one by one: one may already have
        /// the showdown status while another does not.
        /// </summary>
        private readonly Dictionary<string, UserState> _users = [];
        private readonly List<ClientSeed> _playerSeeds = [];

        /// <summary>The attacker is granted every seed a player sent, so only the server's seed stands between it and the deck.</summary>
        public void PlayerSeedSent(ClientSeed seed) => _playerSeeds.Add(seed);

        /// <summary>
        /// The order of the steps matters. Seed values are collected before the text's own status
        /// is applied, so a seed inside the winnerDeclaration text still counts as early. Hands are
        /// set before the card search, so the cardDistribution text is searched as well.
        /// </summary>
        public void Observe(string user, string text)
        {
            if (!_users.TryGetValue(user, out var state))
            {
                _users[user] = state = new UserState();
            }
            if (text.StartsWith("140#", StringComparison.Ordinal))
            {
                state.DealOrder = JsonNode.Parse(text[4..])!["DealOrder"]!.AsArray().Select(n => (string)n!).ToArray();
            }
            // Showdown stays true until the next startGame, so texts between games are not
            // collected. A 141# reveal that came before the showdown would land here and have its
            // seed tried like any other value.
            if (!state.Showdown)
            {
                state.SeedCandidates.AddRange(HexSeeds().Matches(text).Select(m => (m.Value, text.Length > 40 ? text[..40] : text)));
            }
            else if (text.StartsWith("141#", StringComparison.Ordinal))
            {
                // After the game the whole deal is open: the same attack must now rebuild the hands.
                var reveal = JsonNode.Parse(text[4..])!;
                var seeds = reveal["ClientSeeds"]!.AsArray().Select(n => new ClientSeed((string)n!["PlayerName"]!, (string)n["Seed"]!)).ToList();
                var rebuilt = OthersHandRebuilt(user, state, Convert.FromHexString((string)reveal["ServerSeed"]!), seeds);
                // A member with fewer than two placed hands is excused, for example one who joined
                // after the deal, because the comparison needs at least two.
                Assert.True(rebuilt || state.Hands.Count(h => Array.IndexOf(state.DealOrder, h.Key) >= 0) < 2, $"the reveal did not rebuild the hands: {text}");
                totals.RevealsRebuilt++;
                return;
            }
            // Side-show cards are sent just before the answer to the request, so the member's very
            // next text must be a 120# with RequestResponse true. The flag is cleared first, so
            // only that one text is held to it.
            if (state.ExpectAcceptance)
            {
                state.ExpectAcceptance = false;
                if (!text.StartsWith("120#", StringComparison.Ordinal) || JsonNode.Parse(text[4..])?["RequestResponse"]?.GetValue<bool>() != true)
                {
                    totals.Violations.Add($"{user}: side-show cards not followed by an acceptance but by {text}");
                }
            }
            if (text.StartsWith("113#", StringComparison.Ordinal))
            {
                switch ((string?)JsonNode.Parse(text[4..])?["GameStatus"])
                {
                    case "startGame":
                        state.SeedCandidates.Clear();
                        // This list is shared by the table's members, so it is emptied once for
                        // each member who gets startGame. The seeds of the new game must therefore
                        // be reported after the last of these.
                        _playerSeeds.Clear();
                        state.Hands = [];
                        state.Showdown = false;
                        state.Pair = null;
                        break;
                    case "cardDistribution":
                        // Taken afresh for each member and game. From here until the next
                        // startGame, their texts are searched for these cards.
                        state.Hands = dealtHands();
                        break;
                    case "winnerDeclaration":
                        // This is the last moment when knowing the seed would have been an
                        // advantage, and the member's hands and deal order are still those of this
                        // game.
                        TrySeedsSeenBefore(user, state);
                        state.Showdown = true;
                        break;
                }
            }
            if (text.StartsWith("119#", StringComparison.Ordinal) || text.StartsWith("131#", StringComparison.Ordinal))
            {
                var pair = JsonNode.Parse(text[4..])!;
                // The pair stays until another request replaces it or a new game starts. With no
                // pair the side-show branch below cannot match, and the cards count as a leak.
                state.Pair = ((string)pair["SideShowRequestorPlayer"]!, (string)pair["SideShowRecieverPlayer"]!);
            }
            // Goes player by player, so a text with the cards of two others counts twice. A
            // member's own cards are skipped.
            foreach (var (player, codes) in state.Hands)
            {
                if (player == user || !codes.Any(c => text.Contains(c, StringComparison.Ordinal)))
                {
                    continue;
                }
                if (text.StartsWith("134#", StringComparison.Ordinal) && state.Showdown)
                {
                    totals.ShowdownReveals++;
                }
                else if (text.StartsWith("134#", StringComparison.Ordinal) && state.Pair is var (requester, receiver)
                    && (user == requester || user == receiver) && (player == requester || player == receiver))
                {
                    totals.SideShowReveals++;
                    // The cards are accepted only provisionally here; the member's next text
                    // decides whether the side show was really agreed.
                    state.ExpectAcceptance = true;
                }
                else
                {
                    totals.Violations.Add($"{user} received {player}'s cards: {text}");
                }
            }
        }

        private void TrySeedsSeenBefore(string user, UserState state)
        {
            foreach (var (candidate, source) in state.SeedCandidates.Distinct())
            {
                totals.SeedsTried++;
                var seed = Convert.FromHexString(candidate);
                // Every subset of the player seeds, in case one came too late to be mixed in.
                for (var mask = 0; mask < 1 << _playerSeeds.Count; mask++)
                {
                    var seeds = _playerSeeds.Where((_, i) => (mask & (1 << i)) != 0).ToList();
                    if (OthersHandRebuilt(user, state, seed, seeds))
                    {
                        totals.Violations.Add($"{user} could rebuild another player's hand from {candidate} in {source} before the showdown");
                        // One hit is enough, so a member adds at most one such violation per game.
                        return;
                    }
                }
            }
        }

        /// <summary>True when the deck from <paramref name="seed"/> gives every dealt hand at its place: a chance match of two or more hands is out of reach.</summary>
        private static bool OthersHandRebuilt(string user, UserState state, byte[] seed, IReadOnlyList<ClientSeed> seeds)
        {
            var deck = FairDeal.DeckFor(seed, seeds);
            // A player missing from the deal order has index -1 and no place in the deck, so that
            // hand is left out.
            var dealt = state.Hands.Where(h => Array.IndexOf(state.DealOrder, h.Key) >= 0).ToList();
            // Codes are sorted on both sides, so the order of cards within a hand is ignored. One
            // given hand of three from 52 cards turns up by chance once in 22,100 decks, two
            // together about once in 407 million, which is why a single hand is not enough.
            return dealt.Count >= 2 && dealt.Any(h => h.Key != user) && dealt.All(h =>
                FairDeal.HandAt(deck, Array.IndexOf(state.DealOrder, h.Key)).ToArray().Select(c => c.Code).Order().SequenceEqual(h.Value.Order()));
        }

        private sealed class UserState
        {
            public List<(string Value, string Source)> SeedCandidates { get; } = [];

            /// <summary>
            /// Not cleared at startGame; the next 140# text replaces it.
            /// </summary>
            public string[] DealOrder { get; set; } = [];

            public Dictionary<string, string[]> Hands { get; set; } = [];

            public bool Showdown { get; set; }

            public (string Requester, string Receiver)? Pair { get; set; }

            public bool ExpectAcceptance { get; set; }
        }
    }
}

public partial class SecrecyTests
{
    /// <summary>
    /// Two hex digits stand for one byte, so 64 digits are 32 bytes. Upper and lower case both
    /// match, and a longer run is cut into pieces of 64 from its start.
    /// </summary>
    [GeneratedRegex("[0-9a-fA-F]{64}")]
    private static partial Regex HexSeeds();
}
