using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Client.Tests.Turns;

namespace Zephra.Client.Tests.Keyboard;

/// <summary>
/// The table played from the keyboard: each action's key sends exactly what a click on its button
/// sends, the arrows and plus and minus move the stake, and a key reaches a button only when a
/// click could (shown, pressable, not covered, no text field taking the typing).
/// </summary>
public class TableKeyboardTests
{
    private const string Bar = "GamePlay/TableContent/ActionBar/";

    [Theory]
    [InlineData(Key.C, Bar + "BlindBtn")]
    [InlineData(Key.P, Bar + "PackedBtn")]
    [InlineData(Key.S, "GamePlay/TableContent/Seat0/SeenBtn")]
    public void AnActionsKeySendsWhatAClickOnItsButtonSends(Key key, string button)
    {
        List<string> Requests(Action<TurnRig> press)
        {
            using var rig = new TurnRig(call: 100);
            rig.MyTurn();
            rig.T.Client.ClearCalls();
            press(rig);
            return [.. rig.Moves.Select(m => "move " + m), .. rig.Chats.Select(c => "chat " + c)];
        }

        var clicked = Requests(rig => Assert.True(rig.T.Host.Click(button)));
        var keyed = Requests(rig => Assert.True(rig.T.Host.PressKey(key)));
        Assert.NotEmpty(clicked);
        Assert.Equal(clicked, keyed);
    }

    [Theory]
    [InlineData(Key.Up, Key.Down)]
    [InlineData(Key.Right, Key.Left)]
    [InlineData(Key.Plus, Key.Minus)]
    public void ArrowsAndPlusMinusRaiseAndLowerTheStake(Key raise, Key lower)
    {
        using var rig = new TurnRig(tableType: "NoLimitGame", boot: "Boot_5000", balance: 10_000, call: 100);
        rig.MyTurn();
        Assert.Equal(100, rig.Table.getCurrentBetlAmount());
        Assert.True(rig.T.Host.PressKey(raise));
        Assert.True(rig.T.Host.PressKey(raise));
        Assert.Equal(400, rig.Table.getCurrentBetlAmount());
        Assert.True(rig.T.Host.PressKey(lower));
        Assert.Equal(200, rig.Table.getCurrentBetlAmount());
        Assert.Equal(rig.StakeText, rig.Me.getCurrencyWithDenotaions(200));
        Assert.Empty(rig.Moves);
    }

    public static TheoryData<string> Obstacles => ["covered by the info panel", "not pressable", "typing in the chat", "hidden"];

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void AKeyDoesNothingWhenAClickCouldNotReachItsButton(string obstacle)
    {
        using var rig = new TurnRig(call: 100);
        rig.MyTurn();
        var host = rig.T.Host;
        Key key = Key.C;
        switch (obstacle)
        {
            case "covered by the info panel":
                Assert.True(host.Click("GamePlay/TableContent/InfoButton"));
                break;
            case "not pressable":
                rig.Table.SetButtonsIntractive(false);
                break;
            case "typing in the chat":
                Assert.True(host.Click("GamePlay/TableContent/ChatButton"));
                Assert.True(host.Type("GamePlay/TableContent/ChattingPanel/Entry/InputField", "", submit: false));
                break;
            case "hidden":
                // No side show is offered, so its buttons are not shown.
                Assert.False(host.IsVisible(Bar + "HammerSideShowBtn"));
                key = Key.H;
                break;
        }

        rig.T.Client.ClearCalls();
        Assert.False(host.PressKey(key));
        Assert.DoesNotContain(rig.T.Client.Calls, c => c.Name is "SendMove" or "SendChat" or "SendRoomRpc");
        Assert.False(rig.Table.isTurnSubmit);

        if (obstacle == "hidden")
        {
            return;
        }

        // Once the obstacle is gone (Escape closes the panel), the same key acts.
        if (obstacle == "not pressable")
        {
            rig.Table.SetButtonsIntractive(true);
        }
        else
        {
            host.PressKey(Key.Escape);
        }

        Assert.True(host.PressKey(key));
        Assert.Single(rig.Moves);
    }

    [Fact]
    public void TabReachesTheChatFieldLettersTypeThereAndOnceItClosesTheyAreKeysAgain()
    {
        using var rig = new TurnRig(call: 100);
        rig.MyTurn();
        var host = rig.T.Host;
        Assert.True(host.Click("GamePlay/TableContent/ChatButton"));
        const string field = "GamePlay/TableContent/ChattingPanel/Entry/InputField";

        // Tab stays inside the open chat panel and lands on its text field, which then takes typing.
        Assert.All(host.Scene.Input.FocusOrder(), w => Assert.StartsWith("GamePlay/TableContent/ChattingPanel/", w.Owner.Path));
        Assert.True(host.TabTo(field));
        Assert.Same(host.Find(field)!.GetComponent<InputField>(), host.Scene.Input.FocusedField);
        foreach (char c in "pack")
        {
            Assert.False(host.PressKey(Key.P + (c - 'p')));
            host.Scene.Input.TypeChar(c);
        }

        Assert.Equal("pack", host.GetText(field));
        Assert.Empty(rig.Moves);

        // Escape closes the panel, which ends the typing; P is the pack key again.
        Assert.True(host.PressKey(Key.Escape));
        Assert.Null(host.Scene.Input.FocusedField);
        Assert.False(rig.Table.ChattingPanel!.ActiveSelf);
        Assert.True(host.PressKey(Key.P));
        Assert.Equal("packed", TurnRig.Request(Assert.Single(rig.Moves)).ReadText("Action"));
    }

    [Fact]
    public void TheTableMenuOpensOnEscapeAndTabEnterAndEscapeWorkInsideIt()
    {
        using var rig = new TurnRig();
        var host = rig.T.Host;
        var input = host.Scene.Input;

        // Nothing is open, so Escape is the back key, which opens the menu.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(rig.Table.MenuPanel!.ActiveSelf);

        // Tab moves only among the menu's own buttons, in drawing order, forwards and backwards, round and round.
        var order = input.FocusOrder().ToList();
        Assert.All(order, w => Assert.StartsWith("GamePlay/TableContent/MenuPanel/MenuBg/", w.Owner.Path));
        string[] buttons = ["LobbyButton", "SwitchButton", "SettingButton", "CloseButton"];
        Assert.Equal(buttons, order.Select(w => w.Owner.Name).Where(buttons.Contains));
        var visited = Enumerable.Range(0, order.Count + 1).Select(_ =>
        {
            host.PressKey(Key.Tab);
            return input.FocusedWidget!;
        }).ToList();
        Assert.Equal([.. order, order[0]], visited);
        host.PressKey(Key.Tab, shift: true);
        Assert.Same(order[^1], input.FocusedWidget);
        Assert.True(host.TabTo("GamePlay/TableContent/MenuPanel/MenuBg/SettingButton"));

        // Enter presses the focused button: the settings open in place of the menu.
        Assert.True(host.PressKey(Key.Enter));
        Assert.True(rig.Table.SettingMenuPanel!.ActiveSelf);
        Assert.False(rig.Table.MenuPanel.ActiveSelf);

        // Escape closes the topmost panel without acting as the back key (which would open the menu again).
        Assert.True(host.PressKey(Key.Escape));
        host.Step();
        Assert.False(rig.Table.SettingMenuPanel.ActiveSelf);
        Assert.False(rig.Table.MenuPanel.ActiveSelf);
    }
}
