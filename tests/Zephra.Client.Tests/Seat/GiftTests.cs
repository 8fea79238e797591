/*
 * Checks both halves of sending a gift. A pick in the gift picker only sends a 36# request; the
 * flying copies appear when the server's 37# broadcast arrives, which the tests send themselves.
 * GiftFlights finds the copies in the gift layer, and Host.Step takes them through flight, pause,
 * landing and removal using the lengths set in GiftMoveAnim. The later tests cover gifts to all,
 * unknown gifts and flights cut short by the table.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Support;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

/// <summary>The gift picker from a seat's gift button, the request it sends, and the flights of the server's broadcast.</summary>
public class GiftTests
{
    private const string Picker = "GamePlay/TableContent/GiftPicker/";
    private const string Items = Picker + "Bg/Items/";

    private static TableFixture Table()
    {
        var t = new TableFixture();
        t.JoinFullTable();
        return t;
    }

    /// <summary>
    /// The client sends other chat messages too, so only those starting with 36# are kept, in the
    /// order they were sent.
    /// </summary>
    private static List<string> GiftRequests(TableFixture t) =>
        [.. t.Client.CallsTo("SendChat").Select(c => (string)c.Args[0]!).Where(m => m.StartsWith("36#", StringComparison.Ordinal))];

    /// <summary>
    /// Stands in for the server: BalanceChips is the sender's balance after paying, which the
    /// gift-to-all test reads back from seat 0.
    /// </summary>
    private static void Broadcast(TableFixture t, string sender, string receiver, string gift = "bear") =>
        t.Send("37#", new JsonObject { ["PlayerName"] = sender, ["RecieverName"] = receiver, ["GiftName"] = gift, ["BalanceChips"] = 9_000 });

    [Fact]
    public void OnlyOtherPlayersSeatsHaveAGiftButton()
    {
        using var t = Table();
        // Seat 0 is the local player's, so the missing button there means no one can open the
        // picker for themselves.
        Assert.False(t.Host.IsVisible("GamePlay/TableContent/Seat0/GiftIcon"));
        Assert.All(Enumerable.Range(1, 4), i => Assert.True(t.Host.IsVisible($"GamePlay/TableContent/Seat{i}/GiftIcon")));
    }

    [Fact]
    public void ASeatsGiftButtonOpensThePickerForThatPlayerAndAPickSendsTheGiftWithItsPrice()
    {
        using var t = Table();
        Assert.True(t.Host.Click("GamePlay/TableContent/Seat2/GiftIcon"));
        Assert.True(t.Host.IsVisible(Picker + "Bg"));
        Assert.Equal("To Name p2", t.Host.GetText(Picker + "Bg/ReceiverText"));
        Assert.Equal("1,000", t.Host.GetText(Items + "Gift_bear/Price"));

        Assert.True(t.Host.Click(Items + "Gift_bear"));
        Assert.False(t.Host.IsVisible(Picker + "Bg"));
        Assert.Equal(["36#{\"PurchasedChips\":1000,\"RecieverName\":\"p2\",\"GiftName\":\"bear\"}"], GiftRequests(t));
        // A request alone starts no flight, otherwise the sender would see the gift twice once the
        // broadcast came.
        Assert.Empty(GiftFlights.Of(t));
    }

    [Fact]
    public void WithSendToAllOnTheReceiverIsAllAndTheNextOpeningStartsWithItOff()
    {
        using var t = Table();
        Assert.True(t.Host.Click("GamePlay/TableContent/Seat3/GiftIcon"));
        Assert.True(t.Host.Click(Picker + "Bg/SendToAll/Toggle"));
        Assert.True(t.Host.Click(Items + "Gift_rose"));

        // Opening the picker again must switch the toggle off. If it stayed on, the egg meant for
        // p1 would go to All.
        Assert.True(t.Host.Click("GamePlay/TableContent/Seat1/GiftIcon"));
        Assert.False(t.Host.Find(Picker + "Bg/SendToAll/Toggle")!.GetComponent<Toggle>()!.IsOn);
        Assert.True(t.Host.Click(Items + "Gift_egg"));

        Assert.Equal(
            ["36#{\"PurchasedChips\":100,\"RecieverName\":\"All\",\"GiftName\":\"rose\"}", "36#{\"PurchasedChips\":100,\"RecieverName\":\"p1\",\"GiftName\":\"egg\"}"],
            GiftRequests(t));
    }

    [Fact]
    public void AGiftDearerThanTheBalanceIsRefusedWithAToastAndTheCloseButtonSendsNothing()
    {
        using var t = Table();
        // One chip below 5,000, which is too little for the diamond. The empty request list at the
        // end covers both the refusal and the close button.
        t.Seat(0).playerBalance = 4_999;
        Assert.True(t.Host.Click("GamePlay/TableContent/Seat1/GiftIcon"));
        Assert.True(t.Host.Click(Items + "Gift_diamond"));
        Assert.Contains("Not enough chips for this gift", ((RecordingNativeServices)t.Host.Services.Native!).Toasts);

        Assert.True(t.Host.Click("GamePlay/TableContent/Seat1/GiftIcon"));
        Assert.True(t.Host.Click(Picker + "Bg/CloseButton"));
        Assert.False(t.Host.IsVisible(Picker + "Bg"));
        Assert.Empty(GiftRequests(t));
    }

    /// <summary>
    /// Only the exact text "true" turns the sound on; "on" is as silent as "false". The flight
    /// itself is the same in all three cases.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("on", false)]
    public void AGiftFliesToTheReceiverAtHalfSizeLandsWithItsSoundOnlyWhileSoundIsOnAndGoes(string sound, bool heard)
    {
        using var t = Table();
        t.Host.Services.Preferences.SetString("IsSoundOn", sound);
        // Removes sounds already played while joining, as the whole list is compared below.
        t.Audio.Played.Clear();
        var sender = t.SeatOf("p1")!;
        var receiver = t.SeatOf("p3")!;
        Broadcast(t, "p1", "p3");
        t.Host.Step();

        var flight = Assert.Single(GiftFlights.Of(t));
        Assert.Equal(sender.getGiftAnimStartObject()!.WorldPosition, flight.Owner.WorldPosition);
        Assert.Equal("bear", flight.Owner.GetChild(0).GetComponent<Image>()!.Picture);
        Assert.False(flight.Owner.GetChild(2).ActiveSelf);

        // The gift has reached the seat but does not count as landed until the pause is over, and
        // the sound belongs to the landing, not the arrival.
        t.Host.Step(GiftMoveAnim.FlightSeconds + 0.02);
        Assert.Equal(receiver.getGiftAnimTargetObject()!.WorldPosition, flight.Owner.WorldPosition);
        Assert.False(flight.IsLanded);
        Assert.DoesNotContain(GiftCatalogue.PopSound, t.Audio.Played);

        t.Host.Step(GiftMoveAnim.PauseSeconds + 0.05);
        Assert.True(flight.IsLanded);
        Assert.Equal(heard ? [GiftCatalogue.PopSound] : [], t.Audio.Played);

        t.Host.Step(GiftMoveAnim.ShowSeconds);
        Assert.Empty(GiftFlights.Of(t));
        // Each flight uses a copy, so removing it must leave the entries of giftArray intact for
        // the next gift.
        Assert.All(GiftAnimManager.instance!.giftArray, i => Assert.False(i.IsDestroyed));
    }

    [Fact]
    public void AGiftToAllNeverFliesToTheSenderAndAllCopiesFlyAtOnce()
    {
        using var t = Table();
        Broadcast(t, TableFixture.Me, "All", "diamond");
        t.Host.Step(0.3);
        var flights = GiftFlights.Of(t);
        // Four flights seen together after 0.3 seconds show that they do not wait for one another.
        // The receivers come in seat order, without the sender.
        Assert.Equal(["p1", "p2", "p3", "p4"], GiftFlights.Receivers(t, flights));
        Assert.All(flights, f => Assert.Same(t.Seat(0).getGiftAnimStartObject(), f.start));
        Assert.Equal(9_000, t.Seat(0).GetPlayerBalance());
    }

    [Fact]
    public void AGiftNoPickerItemCarriesFliesNowhereAndIsLogged()
    {
        using var t = Table();
        Broadcast(t, "p1", "p2", "grand piano");
        Assert.Empty(GiftFlights.Of(t));
        // An unknown name is not an error for the caller: the broadcast is handled, no copy is
        // made, and the log line is the only trace.
        Assert.True(t.Host.Log!.Contains("ShowGiftPassAnim : no gift named grand piano"));
    }

    [Fact]
    public void StoppingTheTablesMovementsMidFlightStillLandsTheGiftAndRemovesIt()
    {
        using var t = Table();
        Broadcast(t, "p2", "p4", "tamatto");
        t.Host.Step(0.3);
        // Stops the movements 0.3 seconds in. The gift must still reach its target and go away by
        // itself, or it would hang over the table.
        t.Table.StopTableMovements();
        t.Host.Step(GiftMoveAnim.FlightSeconds);
        var flight = Assert.Single(GiftFlights.Of(t));
        Assert.Equal(t.SeatOf("p4")!.getGiftAnimTargetObject()!.WorldPosition, flight.Owner.WorldPosition);
        t.Host.Step(GiftMoveAnim.ShowSeconds + 0.2);
        Assert.Empty(GiftFlights.Of(t));
    }

    [Fact]
    public void ATableClosedMidFlightKeepsNoGiftToReplayWhenItOpensAgain()
    {
        using var t = Table();
        Broadcast(t, "p1", "p2", "kiss");
        t.Host.Step(0.3);
        var content = t.Table.Owner.GetChild(0);
        // Hiding the content mid-flight must discard the copy. The 0.2 seconds after showing it
        // again give a leftover flight time to reappear.
        content.SetActive(false);
        t.Host.Step();
        content.SetActive(true);
        t.Host.Step(0.2);
        Assert.Empty(GiftFlights.Of(t));
    }
}
