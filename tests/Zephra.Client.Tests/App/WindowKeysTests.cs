/*
 * Feeds key presses through ToolkitScene frame by frame and watches what the table's menu does.
 * The first test walks one sequence in which each step depends on the menu and focus state left by
 * the step before, so its frames cannot be reordered. The second compares the keys the table uses
 * with those KeyMap can deliver from the window.
 */
using System.Reflection;
using Raylib_cs;
using Zephra.Client.App.Host;
using Zephra.Client.Platform;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.App;

/// <summary>The window's keys as the desktop frame hands them to the table screen.</summary>
public class WindowKeysTests
{
    [Fact]
    public void WindowKeysReachTheTableWithEscapeAsBackOnlyWhenNothingIsOpen()
    {
        using var t = new TableFixture();
        var window = new ToolkitScene(t.Host.Scene, new SceneRenderer(Theme.Game));
        var input = new FrameInput();
        // Clears the shared input before adding keys, so a key press or release is reported for
        // one frame only.
        void Frame(Action<FrameInput> keys)
        {
            input.Clear();
            keys(input);
            window.Frame(HeadlessHost.FrameSeconds, input);
        }

        Frame(i => i.KeysDown.Add(Key.Escape));
        Frame(i => i.KeysUp.Add(Key.Escape));
        Assert.True(t.Table.MenuPanel!.ActiveSelf);

        // Shift+Tab starts from the end of the menu; Tab then goes round to its close button.
        var focus = t.Host.Scene.Input;
        Frame(i =>
        {
            i.Shift = true;
            i.KeysDown.Add(Key.Tab);
        });
        Assert.Same(focus.FocusOrder()[^1], focus.FocusedWidget);
        // The count limits the search to one round of the focus order, so a missing close button
        // fails the path check below instead of looping forever.
        for (int n = focus.FocusOrder().Count; n > 0 && focus.FocusedWidget!.Owner.Name != "CloseButton"; n--)
        {
            Frame(i => i.KeysDown.Add(Key.Tab));
        }

        Assert.Equal("GamePlay/TableContent/MenuPanel/MenuBg/CloseButton", focus.FocusedWidget!.Owner.Path);
        Frame(i => i.KeysDown.Add(Key.Enter));
        Frame(i => i.KeysUp.Add(Key.Enter));
        Assert.False(t.Table.MenuPanel.ActiveSelf);

        // With nothing open again, Escape held is the back key: the menu opens while it is down.
        Frame(i => i.KeysDown.Add(Key.Escape));
        // No release was sent, so Escape is still held through this empty frame.
        Frame(_ => { });
        Assert.True(t.Table.MenuPanel.ActiveSelf);
        // Letting go must leave the menu open. If it closed the menu, the next tap would open it
        // again and the last assertion would fail.
        Frame(i => i.KeysUp.Add(Key.Escape));
        Frame(i => i.KeysDown.Add(Key.Escape));
        Frame(i => i.KeysUp.Add(Key.Escape));
        Assert.False(t.Table.MenuPanel.ActiveSelf);
    }

    [Fact]
    public void EveryKeyOfTheTableComesFromAWindowKey()
    {
        var mapped = KeyMap.Keys.Select(k => k.Key).ToHashSet();
        // Collects the keys by reflection, so a new binding is checked without a change here. The
        // cast requires each public static field of TableKeys to be a Key array.
        var used = typeof(TableKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .SelectMany(f => (Key[])f.GetValue(null)!)
            .Concat([Key.Tab, Key.Enter, Key.Escape]);
        // A key missing from the map could never arrive from the window, leaving its table action
        // out of reach.
        Assert.All(used, key => Assert.Contains(key, mapped));
        Assert.Contains((KeyboardKey.P, Key.P), KeyMap.Keys);
        Assert.Contains((KeyboardKey.Z, Key.Z), KeyMap.Keys);
        Assert.Contains((KeyboardKey.Nine, Key.Digit9), KeyMap.Keys);
        Assert.Contains((KeyboardKey.KpEnter, Key.Enter), KeyMap.Keys);
    }
}
