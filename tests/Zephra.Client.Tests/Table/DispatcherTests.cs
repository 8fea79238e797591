/*
 * Checks how an incoming message is routed and when it is refused, rather than the full effect of
 * each code. The first class covers codes that share digits, text that resembles a code, foreign
 * senders and unreadable payloads; the second covers messages whose player has no seat or is the
 * wrong one. Refusal is silent, so the tests send a message and then verify that seats, list,
 * wallet, sounds and panels are as they were.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Seat;

namespace Zephra.Client.Tests.Table;

public class DispatcherOrderTests
{
    /// <summary>
    /// 112# shares its leading digits with 1#, the snapshot, and 11#, the departure. Matching on
    /// digits without the # would pick the wrong handler.
    /// </summary>
    [Fact]
    public void ANewPlayerMessageIsNeverTakenForTheSnapshotOrADeparture()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        t.Send("112#", TableFixture.PlayerJson("p3", 3, status: "waitingForGame"));

        // A snapshot would have emptied the list first; a departure would have removed somebody.
        Assert.Equal(["me0001", "p1", "p3"], t.Table.listJoinedPlayers.Select(p => p.getPlayerName()));
        Assert.Equal("p3", t.Seat(3).GetPlayerName());
        Assert.True(t.Seat(3).gameObject.ActiveSelf);
    }

    /// <summary>
    /// The second row names me, and a departure notice about myself removes nobody. The third
    /// starts with the same two digits but is a different code.
    /// </summary>
    [Theory]
    [InlineData("11#p1", false)]
    [InlineData("11#me0001", true)]
    [InlineData("113#{\"GameStatus\":\"bootRound\",\"BootAmount\":100}", true)]
    public void OnlyADepartureNoticeForAnotherPlayerRemovesASeat(string message, bool p1Stays)
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        t.Send(message);
        Assert.Equal(p1Stays, t.SeatOf("p1") is not null);
        Assert.Equal(p1Stays, t.Table.listJoinedPlayers.Exists(p => p.getPlayerName() == "p1"));
        Assert.NotNull(t.SeatOf(TableFixture.Me));
    }

    /// <summary>
    /// The code is read from the start of the message. A code inside the chat text must neither
    /// trigger a departure nor be cut out of the line.
    /// </summary>
    [Fact]
    public void AChatLineThatLooksLikeAnotherCodeKeepsItsText()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        t.Send("130#", new JsonObject { ["PlayerName"] = "p1", ["Chat_Msg"] = "11#me0001" });
        Assert.Equal("11#me0001", t.Seat(1).messageBox!.GetChild(0).GetComponent<Zephra.Client.Platform.Text>()!.Value);
        Assert.NotNull(t.SeatOf(TableFixture.Me));
    }

    /// <summary>
    /// The payload is a snapshot that would seat me, so the sender is the reason nothing happens.
    /// An empty sender is refused as well.
    /// </summary>
    [Theory]
    [InlineData("SomebodyElse")]
    [InlineData("zephradealer")]
    [InlineData("")]
    public void MessagesFromAnyOtherSenderAreDropped(string sender)
    {
        using var t = new TableFixture();
        t.Send("1#" + new JsonArray { TableFixture.PlayerJson(TableFixture.Me, 0) }.ToJsonString(), sender);
        Assert.Empty(t.Table.listJoinedPlayers);
        Assert.False(t.Seat(0).gameObject.ActiveSelf);
    }

    /// <summary>
    /// The last row is the different one: its code is known, and the payload fails to parse. That
    /// must not escape as an exception either.
    /// </summary>
    [Theory]
    [InlineData("999#{}")]
    [InlineData("hello")]
    [InlineData("")]
    [InlineData("1#not json")]
    public void UnknownCodesAndBrokenPayloadsChangeNothingAndNeverThrow(string message)
    {
        using var t = new TableFixture();
        t.Send(message);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(t.Seat(i).gameObject.ActiveSelf));
    }
}

public class DispatcherGuardTests
{
    [Theory]
    [InlineData("133#", "{\"PlayerName\":\"ghost\",\"BalanceChips\":5}")]
    [InlineData("37#", "{\"PlayerName\":\"ghost\",\"RecieverName\":\"All\",\"GiftName\":\"rose\",\"BalanceChips\":5}")]
    [InlineData("116#", "{\"PlayerName\":\"ghost\"}")]
    [InlineData("130#", "{\"PlayerName\":\"ghost\",\"Chat_Msg\":\"hi\"}")]
    [InlineData("31#", "{\"PlayerName\":\"ghost\",\"BalanceChips\":5,\"Player_Game_Count\":9,\"FREE_CHIPS\":5,\"FREE_GOLD\":1}")]
    [InlineData("132#", "{\"PlayerName\":\"ghost\",\"PlayerChips\":5,\"WinningChips\":5,\"IsDirectWinner\":true}")]
    public void MessagesAboutPlayersWithoutASeatAreDropped(string code, string payload)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        long wallet = Zephra.Client.Protocol.UserDetails.ballance;
        // Joining may have played sounds, so the log is emptied to leave just what the message
        // itself causes.
        t.Audio.Played.Clear();

        t.Send(code + payload);

        Assert.Empty(GiftFlights.Of(t));
        Assert.False(t.Table.TableBonusShowPanel!.ActiveSelf);
        Assert.Empty(t.Audio.Played);
        Assert.Equal(wallet, Zephra.Client.Protocol.UserDetails.ballance);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(t.Seat(i).messageBox!.ActiveSelf));
    }

    /// <summary>
    /// My name is looked for in more than the PlayerName field: me0001 inside the display name is
    /// enough for p2 to get neither a seat nor a record.
    /// </summary>
    [Fact]
    public void ANewPlayerWhoseMessageMentionsMeAnywhereIsDropped()
    {
        using var t = new TableFixture();
        t.Join(0);
        var player = TableFixture.PlayerJson("p2", 2);
        player["DisplayName"] = "friend of me0001";
        t.Send("112#", player);
        Assert.Null(t.SeatOf("p2"));
        Assert.Single(t.Table.listJoinedPlayers);
    }

    /// <summary>
    /// My balance stays at 10,000 although the message says 1. For p1 the 77,000 is not kept: the
    /// seat reports 0 and its label is blank.
    /// </summary>
    [Fact]
    public void MyOwnPurchaseBroadcastIsIgnoredAndAnotherSeatShowsNoBalance()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        t.Send("133#", new JsonObject { ["PlayerName"] = TableFixture.Me, ["BalanceChips"] = 1 });
        t.Send("133#", new JsonObject { ["PlayerName"] = "p1", ["BalanceChips"] = 77_000 });
        Assert.Equal(10_000, t.Seat(0).GetPlayerBalance());
        Assert.Equal(0, t.Seat(1).GetPlayerBalance());
        Assert.Equal(string.Empty, t.Seat(1).playersBalance!.Value);
    }
}
