/*
 * Plays both sides of a side show through TurnRig, which sends server messages, presses buttons
 * and records outgoing moves and chats. As receiver, the player gets a prompt from "119#" that
 * ends by an answer sent as chat, by its own countdown, or by a server message that ends the
 * request. As requester, the player sends a move and waits up to ten seconds for "120#". The
 * remaining tests cover when the two side-show buttons appear and can be pressed, and how the
 * hammer count follows a press and the server's own figure.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Client.Tests.Turns;

namespace Zephra.Client.Tests.Table;

/// <summary>The receiver's side-show prompt, the requester's wait and the hammer counter, as a player meets them at a full table.</summary>
public class SideShowPromptTests
{
    private const string Bar = "GamePlay/TableContent/ActionBar/";
    private const string Prompt = "GamePlay/TableContent/SideShowPraposalSet";
    private const string Wait = "GamePlay/TableContent/SideShowRequestedTimer";

    private static JsonObject Pair(string requester, string receiver) => new()
    {
        ["SideShowRequestorPlayer"] = requester,
        ["SideShowRecieverPlayer"] = receiver,
    };

    /// <summary>"p1" asks me for a side show.</summary>
    private static TurnRig Asked()
    {
        var rig = new TurnRig(myStatus: "seen");
        rig.T.Send("119#", Pair("p1", TableFixture.Me));
        // Without this check, the tests that expect the prompt to be closed would pass even if it
        // had never opened.
        Assert.True(rig.T.Host.IsVisible(Prompt));
        return rig;
    }

    /// <summary>
    /// Keeps only actions that start with "sideShow", so other chats sent during a test do not
    /// count as answers.
    /// </summary>
    private static List<string> Answers(TurnRig rig) =>
        rig.Chats.Select(c => TurnRig.Request(c).ReadText("Action")).Where(a => a.StartsWith("sideShow", StringComparison.Ordinal)).ToList();

    [Fact]
    public void APromptLeftAloneRefusesOnceNearTheEndOfItsCountdown()
    {
        using var rig = Asked();
        Assert.Equal("Allow sideshow request from Name p1 ?", rig.T.Host.GetText(Prompt + "/SideShowPraposalText"));
        // After four seconds the text reads "6s", so the countdown runs over ten seconds.
        rig.T.Host.Step(4.0);
        Assert.Equal("6s", rig.T.Host.GetText(Prompt + "/" + GamePlayScript.SideShowSecondsPath));

        // At 4.0 + 5.3 = 9.3 seconds the prompt is still open and silent; 0.4 later, at 9.7, it
        // has refused. The refusal thus goes out shortly before the ten seconds are up.
        rig.T.Host.Step(5.3);
        Assert.Empty(Answers(rig));
        Assert.True(rig.T.Host.IsVisible(Prompt));

        rig.T.Host.Step(0.4);
        Assert.Equal(["sideShowNo"], Answers(rig));
        Assert.False(rig.T.Host.IsVisible(Prompt));
        // Runs past the full ten seconds, where a countdown still alive would send a second
        // refusal.
        rig.T.Host.Step(2);
        Assert.Single(Answers(rig));
    }

    /// <summary>
    /// Server messages that each end the request. "11#p1" and the packed turn in "115#" count
    /// because they name p1, the requester; the same events for p3 and p4 leave the prompt open in
    /// the test further down.
    /// </summary>
    public static TheoryData<string> RequestEndings => new()
    {
        "120#{\"SideShowRequestorPlayer\":\"p1\",\"SideShowRecieverPlayer\":\"me0001\",\"RequestResponse\":false}",
        "125#",
        "11#p1",
        "115#{\"Action\":\"packed\",\"PlayerName\":\"p1\",\"Call_Amount\":100,\"BalanceChips\":9000,\"Bet_Amount\":0,\"Table_Chips\":1000}",
        "127#",
    };

    [Theory]
    [MemberData(nameof(RequestEndings))]
    public void ARequestThatEndsWhileThePromptIsOpenClosesItAndNothingIsSent(string ending)
    {
        using var rig = Asked();
        rig.T.Host.Step(3);
        rig.T.Send(ending);

        Assert.False(rig.T.Host.IsVisible(Prompt));
        // 3 + 10 seconds goes beyond the countdown, so a timer left running behind the closed
        // prompt would show up as an answer.
        rig.T.Host.Step(10);
        Assert.Empty(Answers(rig));
    }

    [Fact]
    public void AnotherPlayersPackOrLeavingLeavesThePromptOpen()
    {
        using var rig = Asked();
        rig.Turn("p3", "packed", bet: 0);
        rig.T.Send("11#p4");
        Assert.True(rig.T.Host.IsVisible(Prompt));
    }

    [Fact]
    public void AcceptingAfterActingInTheSameTurnStillAnswersAndClosesThePrompt()
    {
        using var rig = Asked();
        // Marks my turn as already used. The answer must not depend on that flag: it travels as a
        // chat, which is why no move is recorded.
        rig.Table.isTurnSubmit = true;
        Assert.True(rig.T.Host.Click(Prompt + "/AcceptButton"));

        Assert.Equal(["sideShowYes"], Answers(rig));
        Assert.Empty(rig.Moves);
        Assert.False(rig.T.Host.IsVisible(Prompt));
        rig.T.Host.Step(10);
        Assert.Single(Answers(rig));
    }

    [Fact]
    public void ThePromptLeavesMyCardsMySeatAndEveryActionButtonUncovered()
    {
        using var rig = Asked();
        rig.MyTurn();
        var prompt = rig.T.Host.Find(Prompt)!.WorldRect;
        var mine = rig.T.Host.Find("GamePlay/TableContent/Seat0")!;
        // Takes the seat and each image below it. Inactive parts are passed over in the check,
        // since a hidden one cannot be covered.
        foreach (var part in mine.GetComponentsInChildren<Zephra.Client.Platform.Image>().Select(i => i.Owner).Append(mine))
        {
            Assert.False(part.ActiveInHierarchy && Overlaps(prompt, part.WorldRect), part.Name + " lies under the prompt");
        }

        // Unlike the seat's parts, the buttons are checked whether or not they are showing, so one
        // that appears later is not covered either.
        foreach (var button in new[] { "PackedBtn", "SideShowBtn", "BlindBtn", "ShowBtn", "PlusBtn", "MinusBtn" })
        {
            Assert.False(Overlaps(prompt, rig.T.Host.Find(Bar + button)!.WorldRect), button + " lies under the prompt");
        }

        // A player can still act with the prompt open: the pack press reaches its button.
        Assert.True(rig.T.Host.Click(Bar + "PackedBtn"));
        Assert.Equal("packed", TurnRig.Request(Assert.Single(rig.Moves)).ReadText("Action"));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: a right edge at
    /// 100 against a left edge at 100 gives false. A rectangle without width overlaps nothing.
    /// </summary>
    private static bool Overlaps(Zephra.Client.Platform.DesignRect a, Zephra.Client.Platform.DesignRect b) =>
        a.Width > 0 && b.Width > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void MySideShowWaitsTenSecondsForTheAnswerAndTheAnswerEndsTheWaitEarly()
    {
        using var rig = new TurnRig(myStatus: "seen");
        // The "124#" offer arrives before my turn here, while the other tests send it after the
        // turn has begun. The button must be usable in this order too.
        rig.Listener.onChatReceived(new Zephra.Multiplayer.ChatEvent(TableFixture.Server, "124#[{\"PlayerName\":\"me0001\"}]", TableFixture.Room, false));
        rig.MyTurn();
        Assert.True(rig.T.Host.Click(Bar + "SideShowBtn"));
        Assert.Equal(("sideShow", 200L), (TurnRig.Request(rig.Moves.Single()).ReadText("Action"), TurnRig.Request(rig.Moves.Single()).ReadLong("Bet_Amount")));
        var bar = rig.Table.SideShowRequestedloadingBar!;
        rig.T.Host.Step(5);
        // Half of the ten seconds has passed, so the bar must be about half full.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.True(rig.T.Host.IsVisible(Wait));
        rig.T.Host.Step(5.2);
        Assert.False(rig.T.Host.IsVisible(Wait));

        // Starts a second wait by a direct call, so no further move is needed. Two seconds are far
        // short of ten, which leaves the "120#" answer as the reason for the wait to end.
        rig.Table.isTurnSubmit = false;
        rig.Table.ActvateSideShowRequestedTimer();
        rig.T.Host.Step(2);
        rig.T.Send("120#", new JsonObject { ["SideShowRequestorPlayer"] = TableFixture.Me, ["SideShowRecieverPlayer"] = "p4", ["RequestResponse"] = true });
        Assert.False(rig.T.Host.IsVisible(Wait));
    }

    /// <summary>
    /// A side show costs twice the call of 100. A balance of 10,000 covers the 200 and 150 does
    /// not, yet both buttons stay visible in either case.
    /// </summary>
    [Theory]
    [InlineData(10_000, true)]
    [InlineData(150, false)]
    public void SideShowAndHammerSideShowShowOnMyTurnButCannotBePressedBelowTwiceTheCall(long balance, bool pressable)
    {
        using var rig = new TurnRig(myStatus: "seen", balance: balance, call: 100);
        rig.MyTurn();
        rig.T.Send("124#[{\"PlayerName\":\"me0001\"}]");

        Assert.True(rig.T.Host.IsVisible(Bar + "SideShowBtn") && rig.T.Host.IsVisible(Bar + "HammerSideShowBtn"));
        Assert.Equal(pressable, rig.T.Host.Click(Bar + "SideShowBtn"));
        Assert.Equal(pressable ? 1 : 0, rig.Moves.Count);
        // The hammer button is tried only when the first press was refused, so no move has gone
        // out before it.
        if (!pressable)
        {
            Assert.False(rig.T.Host.Click(Bar + "HammerSideShowBtn"));
            Assert.Empty(rig.Moves);
        }
    }

    [Fact]
    public void AHammerSideShowStakesTwiceTheCallStartsNoWaitAndSpendsAHammerBeforeTheServerCounts()
    {
        using var rig = new TurnRig(myStatus: "seen", call: 300);
        rig.MyTurn();
        rig.T.Send("124#[{\"PlayerName\":\"me0001\"}]");
        Assert.True(rig.T.Host.Click(Bar + "HammerSideShowBtn"));

        var move = TurnRig.Request(rig.Moves.Single());
        // The stake is 2 x 300 = 600, sent under its own action name, "forceSideShow".
        Assert.Equal(("forceSideShow", 600L), (move.ReadText("Action"), move.ReadLong("Bet_Amount")));
        Assert.False(rig.T.Host.IsVisible(Wait));
        // The stored count is already 1 after the press, while the counter on the table still
        // reads "2" until "13#" states the new figure.
        Assert.Equal(1, UserDetails.userHammer);
        Assert.Equal("2", rig.T.Host.GetText("GamePlay/TableContent/HammerObject/Count"));

        rig.T.Send("13#{\"PlayerName\":\"me0001\",\"Player_Hammer\":1}");
        Assert.Equal("1", rig.T.Host.GetText("GamePlay/TableContent/HammerObject/Count"));
    }

    [Fact]
    public void NoHammersLeftHidesTheHammerButtonAtOnceAndALaterOfferLeavesItOut()
    {
        using var rig = new TurnRig(myStatus: "seen");
        rig.MyTurn();
        rig.T.Send("124#[{\"PlayerName\":\"me0001\"}]");
        Assert.True(rig.T.Host.IsVisible(Bar + "HammerSideShowBtn"));

        rig.Table.SetHammerCount(0);
        Assert.False(rig.T.Host.IsVisible(Bar + "HammerSideShowBtn"));
        Assert.Equal("0", rig.T.Host.GetText("GamePlay/TableContent/HammerObject/Count"));
        // A new offer brings back the plain side-show button only; the count of 0 must still hold
        // the hammer button back.
        rig.T.Send("124#[{\"PlayerName\":\"me0001\"}]");
        Assert.True(rig.T.Host.IsVisible(Bar + "SideShowBtn"));
        Assert.False(rig.T.Host.IsVisible(Bar + "HammerSideShowBtn"));
        Assert.False(rig.T.Host.Click(Bar + "HammerSideShowBtn"));
    }
}
