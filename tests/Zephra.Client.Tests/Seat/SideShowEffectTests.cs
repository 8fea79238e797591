/*
 * Drives the side-show, show and hammer effects by sending protocol messages into a full table and
 * then stepping the host through chosen slices of time. Each test builds its own TableFixture,
 * looks up seats and effect objects, sends a message such as 119# (dot stream), 122# (show marker)
 * or 131# (hammer), and checks visibility, world positions and running tweens between steps. The
 * step lengths add up within a test, so a check depends on all the steps before it. Several of
 * them sit just before or just after a moment when the effect changes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

public class SideShowEffectTests
{
    private static JsonObject Pair(string requester, string receiver) => new()
    {
        ["SideShowRequestorPlayer"] = requester,
        ["SideShowRecieverPlayer"] = receiver,
    };

    /// <summary>
    /// Looks the anchor up by name on the seat's own object and reads its world position, since
    /// seats and dots have different parents and local positions would not compare.
    /// </summary>
    private static Vector2 Anchor(Player seat) => seat.gameObject.FindChild(GamePlayScript.SideShowAnchorName)!.WorldPosition;

    /// <summary>
    /// Half a design unit of slack absorbs float rounding and the last tween frame.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

    [Fact]
    public void TheStreamLaunchesFortyDotsAnEighthOfASecondApartAndGathersThemOnTheAskedSeat()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var receiver = Anchor(t.SeatOf("p3")!);
        t.Send("119#", Pair("p1", "p3"));
        var stream = t.Table.MovingSideShowAnim!;
        Assert.True(stream.ActiveSelf);
        Assert.Equal(SideShowAnimationScript.DotCount, stream.ChildCount);
        var last = stream.GetChild(SideShowAnimationScript.DotCount - 1);
        var start = last.WorldPosition;

        // Dot i starts at i × 0.125 s, so dot 30 starts at 3.75 s and the last one, index 39, at
        // 4.875 s. At 4.85 s only the former is out.
        t.Host.Step(4.85);
        Assert.True(stream.GetChild(30).ActiveSelf);
        Assert.False(last.ActiveSelf);

        // The total is now 4.92 s, just past the last dot's start.
        t.Host.Step(0.07);
        Assert.True(last.ActiveSelf);
        t.Host.Step(0.5);
        Assert.NotEqual(start, last.WorldPosition);
        Assert.False(Near(receiver, last.WorldPosition));

        // At 6.02 s the last dot has had over 1.1 s of flight, enough for the whole stream to have
        // gathered.
        t.Host.Step(0.6);
        Assert.All(Enumerable.Range(0, stream.ChildCount), i => Assert.True(Near(receiver, stream.GetChild(i).WorldPosition)));
        // The gathered stream does not time out by itself; it stays up while no answer arrives.
        t.Host.Step(5);
        Assert.True(stream.ActiveSelf && last.ActiveSelf);
    }

    [Fact]
    public void AnAnswerDuringTheLaunchHidesTheStreamForGood()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("119#", Pair("p1", "p3"));
        // At 2 s about 17 of the 40 dots have started, so the answer has both flying and
        // unlaunched dots to deal with.
        t.Host.Step(2);
        var answer = Pair("p1", "p3");
        answer["RequestResponse"] = false;
        t.Send("120#", answer);

        var stream = t.Table.MovingSideShowAnim!;
        Assert.False(stream.ActiveSelf);
        // Five more seconds would cover all the remaining launches, so a launch that survived the
        // answer would show up here.
        t.Host.Step(5);
        Assert.False(stream.ActiveSelf);
        Assert.All(Enumerable.Range(0, stream.ChildCount), i =>
        {
            Assert.False(stream.GetChild(i).ActiveSelf);
            Assert.Equal(Vector2.Zero, stream.GetChild(i).LocalPosition);
        });
        Assert.Equal(0, t.Host.Scene.Tweens.RunningCount);
    }

    /// <summary>
    /// The cases cover an unknown receiver, an empty requester and an unknown requester for the
    /// hammer; one unmatched name is enough to drop the effect.
    /// </summary>
    [Theory]
    [InlineData("119#", "p1", "nobody")]
    [InlineData("119#", "", "p3")]
    [InlineData("131#", "nobody", "p3")]
    public void NamesThatMatchNoSeatLeaveTheEffectOut(string code, string requester, string receiver)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send(code, Pair(requester, receiver));
        t.Host.Step(3);
        Assert.False(t.Table.MovingSideShowAnim!.ActiveSelf || t.Table.MovingHammerShowAnim!.ActiveSelf);
        Assert.Equal(0, t.Host.Scene.Tweens.RunningCount);
    }

    [Fact]
    public void TheShowMarkerFliesToTheOpponentsCardsAndGoesHome()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var marker = t.Table.MovingShowAnim!;
        var target = t.SeatOf("p2")!.getShowTargetObject()!.WorldPosition;
        t.Send("122#{\"Show_Requester\":\"p1\",\"Show_Reciever\":\"p2\"}");
        // The flight is over by 1.05 s and the marker is still shown on the target; by 2.65 s it
        // is hidden with its scale back at one.
        t.Host.Step(1.05);
        Assert.True(marker.ActiveSelf);
        Assert.True(Near(target, marker.WorldPosition));
        t.Host.Step(1.6);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(Vector2.One, marker.Scale);
    }

    [Fact]
    public void TheHammerLandsOnTheAskedCardsStopsABetInFlightBlastsAndLeavesItsBadge()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.SetTotalTableChips(1_000);
        var sender = t.SeatOf("p1")!;
        var receiver = t.Seat(0);
        var cards = receiver.getShowTargetObject()!;
        var hammerShow = t.Table.MovingHammerShowAnim!;
        var blast = hammerShow.GetComponent<HammerShowAnimationScript>()!.blastShow!;
        // The local user is the one asked, which is why the receiver was taken from seat 0.
        t.Send("131#", Pair("p1", TableFixture.Me));
        Assert.True(sender.hammerIcon!.ActiveSelf);

        // The wind-up: the asking seat's badge swings before the throw.
        t.Host.Step(1.0);
        Assert.True(sender.hammerIcon.GetChild(0).GetComponent<HammerSwing>()!.Enabled);
        // At 1.8 s the throw has begun: the badge is gone and the flying hammer has taken its
        // place.
        t.Host.Step(0.8);
        Assert.False(sender.hammerIcon.ActiveSelf);
        Assert.True(hammerShow.GetChild(HammerShowAnimationScript.HammerChild).ActiveSelf);
        Assert.Contains("hammer_throw_sound", t.Audio.Played);

        // A stake that is still flying when the hammer lands, 2.625 s after the start.
        t.Host.Step(0.2);
        // Sent at 2.0 s, so the bet has 0.625 s of flight before the hammer lands. Table_Chips
        // carries the new total of 1,200 against the 1,000 set above.
        t.Send("115#{\"Action\":\"chaal\",\"PlayerName\":\"p3\",\"Call_Amount\":100,\"BalanceChips\":5000,\"Bet_Amount\":200,\"Table_Chips\":1200}");
        var bet = t.SeatOf("p3")!.MovingBetTextSet!;
        t.Host.Step(0.4);
        Assert.True(bet.ActiveSelf && t.Host.Scene.Tweens.IsTweening(bet));
        // This step runs from 2.4 s to 2.7 s and so crosses the landing at 2.625 s.
        t.Host.Step(0.3);

        Assert.True(blast.ActiveSelf);
        Assert.True(Near(cards.WorldPosition, blast.WorldPosition));
        Assert.False(t.Host.Scene.Tweens.IsTweening(bet));
        Assert.False(bet.ActiveSelf);
        // Stopping the bet's flight must not lose its stake: the total still reaches 1,200.
        Assert.Equal("1,200", t.Table.TotalTableChips!.Value);
        Assert.Contains("hammer_hit_sound", t.Audio.Played);

        t.Host.Step(0.85);
        Assert.False(blast.ActiveSelf);
        Assert.Equal(Vector2.One, cards.Scale);
        Assert.False(hammerShow.GetChild(HammerShowAnimationScript.HammerChild).ActiveSelf);
        // The badge now rests on the asked seat with its swing switched off, unlike the sender's
        // during the wind-up.
        Assert.True(receiver.hammerIcon!.ActiveSelf);
        Assert.False(receiver.hammerIcon.GetChild(0).GetComponent<HammerSwing>()!.Enabled);
        Assert.Equal("1,200", t.Table.TotalTableChips.Value);
    }

    [Fact]
    public void WithoutSoundTheHammerShowKeepsItsTimingAndPlaysNothing()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Host.Services.Preferences.SetString("IsSoundOn", "false");
        // Drops what joining the table played, so that only the hammer show's cues could fill the
        // list.
        t.Audio.Played.Clear();
        t.Send("131#", Pair("p1", "p2"));
        t.Host.Step(3.5);
        Assert.True(t.SeatOf("p2")!.hammerIcon!.ActiveSelf);
        Assert.Empty(t.Audio.Played);
    }
}
