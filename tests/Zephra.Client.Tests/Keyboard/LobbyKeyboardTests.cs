using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Tests.Frontend;

namespace Zephra.Client.Tests.Keyboard;

/// <summary>
/// The lobby from the keyboard, with the game's own in-window dialogs: Escape closes the topmost
/// panel or dialog first and is the back key only when nothing is open; Tab stays inside what is
/// open; Enter presses the focused button or confirms a dialog.
/// </summary>
public class LobbyKeyboardTests
{
    private static FrontendRig InLobby()
    {
        var rig = new FrontendRig();
        rig.SignInAsGuest();
        // The window's own dialogs instead of the recording ones, so they can be pressed from the keyboard.
        rig.Host.Services.Native = new NativeServices(rig.Host.Scene, new MemoryClipboard(), FrontendRig.DeviceId, versionCode: 73, internetProbe: () => true);
        rig.Net.ClearCalls();
        return rig;
    }

    private static string Focused(FrontendRig rig) => rig.Host.Scene.Input.FocusedWidget?.Owner.Name ?? "";

    [Fact]
    public void TheExitDialogOpensOnEscapeAndAnswersFromTheKeyboard()
    {
        using var rig = InLobby();
        var host = rig.Host;
        var overlays = host.Scene.Overlays;

        // Nothing is open, so Escape is the back key: the exit dialog opens.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(1, overlays.DialogCount);
        Assert.Equal(PopupView.EXIT_MESSAGE, rig.Text("Dialog/Panel/Message"));

        // Escape now closes the dialog as "No" and is not a back key press: no new dialog opens.
        Assert.True(host.PressKey(Key.Escape));
        host.Step(0.2);
        Assert.Equal(0, overlays.DialogCount);
        Assert.False(PopupView.instance!.isExit);

        // Tab goes round the dialog's two buttons only; Enter presses the focused one.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(["YesButton", "NoButton"], host.Scene.Input.FocusOrder().Select(w => w.Owner.Name));
        var tabs = Enumerable.Range(0, 3).Select(_ =>
        {
            host.PressKey(Key.Tab);
            return Focused(rig);
        });
        Assert.Equal(["YesButton", "NoButton", "YesButton"], tabs);
        host.PressKey(Key.Tab, shift: true);
        Assert.Equal("NoButton", Focused(rig));
        Assert.True(host.PressKey(Key.Enter));
        host.Step();
        Assert.Equal(0, overlays.DialogCount);
        Assert.False(host.Scene.QuitRequested);

        // With no button focused, Enter confirms: "Yes" disconnects and quits.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.PressKey(Key.Enter));
        Assert.True(host.Scene.QuitRequested);
        Assert.Single(rig.Net.CallsTo("Disconnect"));
    }

    [Fact]
    public void APanelOpenedFromTheKeyboardKeepsTabInsideAndEscapeClosesItBeforeActingAsBack()
    {
        using var rig = InLobby();
        var host = rig.Host;
        Assert.True(host.TabTo("Lobby/Header/SettingButton"));
        Assert.True(host.PressKey(Key.Enter));
        Assert.True(rig.Visible("Lobby/SettingMenuPanel"));

        var order = host.Scene.Input.FocusOrder();
        Assert.NotEmpty(order);
        Assert.All(order, w => Assert.StartsWith("Lobby/SettingMenuPanel/", w.Owner.Path));
        Assert.Contains(order, w => w.Owner.Name == "CloseButton");
        Assert.Contains(order, w => w.Owner.Path.EndsWith("/FourColourRow/Switch", StringComparison.Ordinal));
        Assert.Contains(order, w => w.Owner.Path.EndsWith("/LargeTextRow/Switch", StringComparison.Ordinal));

        // Escape presses the panel's close button; the back key stays untouched.
        Assert.True(host.PressKey(Key.Escape));
        host.Step(0.2);
        Assert.False(rig.Visible("Lobby/SettingMenuPanel"));
        Assert.Equal(0, host.Scene.Overlays.DialogCount);

        // Now nothing is open: Escape is the back key and opens the exit dialog.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(1, host.Scene.Overlays.DialogCount);
    }
}
