/*
 * Drives a scene without a window through HeadlessHost: frames advance when a test asks for them,
 * and widgets are found, read and clicked by a slash-separated path. Tests build a small scene,
 * either in the host's constructor callback or directly under Scene.Root, then step or click and
 * look at what changed. A probe's OnUpdate callback lets a test run its own code in the middle of
 * a frame.
 */
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class HeadlessHostTests
{
    /// <summary>
    /// A frame is a sixtieth of a second and a started frame counts in full: 0.001 s is 0.06 of a
    /// frame and runs one, 1.01 s is 60.6 frames and runs 61. Exact multiples such as 1.0 must not
    /// gain a frame through a tiny floating-point excess.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.001, 1)]
    [InlineData(1.0 / 60, 1)]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(1.01, 61)]
    [InlineData(10.0, 600)]
    public void StepRunsWholeFramesRoundingUp(double seconds, long frames)
    {
        var host = new HeadlessHost();
        host.Step(seconds);
        Assert.Equal(frames, host.Clock.FrameCount);
        Assert.Equal(frames / 60.0, host.Clock.Time, 9);
    }

    [Fact]
    public void TextsVisibilityAndClicksByPath()
    {
        var host = new HeadlessHost(scene =>
        {
            var lobby = new SceneObject("LobbyScreen", scene.Root);
            var chips = new SceneObject("FreeChipsText", lobby).AddComponent<Text>();
            chips.Value = "0";
            var panel = new SceneObject("BonusPanel", lobby);
            panel.SetActive(false);
            new SceneObject("Collect", lobby) { Size = new Vector2(160, 60) }.AddComponent<Button>().OnClick.AddListener(() =>
            {
                chips.Value = "5,000";
                panel.SetActive(true);
            });
        });

        Assert.Equal("0", host.GetText("LobbyScreen/FreeChipsText"));
        Assert.False(host.IsVisible("LobbyScreen/BonusPanel"));
        // A path that leads nowhere is an ordinary answer, not an error: not visible, null text,
        // and a click that returns false.
        Assert.False(host.IsVisible("LobbyScreen/Nothing"));
        Assert.Null(host.GetText("LobbyScreen/Nothing"));
        Assert.False(host.Click("LobbyScreen/Nothing"));
        // This object exists but has no Button, so the click reports false just as for a missing
        // one.
        Assert.False(host.Click("LobbyScreen/FreeChipsText"));

        Assert.True(host.Click("LobbyScreen/Collect"));
        Assert.Equal("5,000", host.GetText("LobbyScreen/FreeChipsText"));
        Assert.True(host.IsVisible("LobbyScreen/BonusPanel"));
    }

    [Fact]
    public void ClickUnderAnOpenModalIsRefusedNamingTheDialogUntilThePlayerClosesIt()
    {
        int presses = 0;
        var host = new HeadlessHost(scene =>
            new SceneObject("Play", scene.Root) { Size = new Vector2(200, 80) }.AddComponent<Button>().OnClick.AddListener(() => presses++));
        host.Scene.Overlays.ShowDialog("Leave?", "Leave the table?", "Yes", "No", null);

        // The button exists and would work if it were not covered, so the click throws instead of
        // returning false, and OnTop tells which widget is in the way.
        var refused = Assert.Throws<WidgetCoveredException>(() => host.Click("Play"));

        Assert.Equal("Dialog/Panel", refused.OnTop?.Path);
        Assert.Contains("'Dialog/Panel' is on top", refused.Message);
        Assert.Equal(0, presses);

        Assert.True(host.Click("Dialog/Panel/NoButton"));
        Assert.True(host.Click("Play"));
        Assert.Equal(1, presses);
    }

    [Theory]
    [InlineData(true, false, "Cover")]
    [InlineData(false, true, null)]
    public void ClickIsRefusedWhenAnotherWidgetCoversTheTargetOrItLiesOffScreen(bool covered, bool offScreen, string? onTop)
    {
        bool pressed = false;
        var host = new HeadlessHost(scene =>
        {
            // Moved by 900 the target is off the screen and nothing lies over it, so OnTop is
            // null; that tells this case from the covered one.
            var target = new SceneObject("Target", scene.Root) { Size = new Vector2(100, 50), LocalPosition = offScreen ? new Vector2(900, 0) : Vector2.Zero };
            target.AddComponent<Button>().OnClick.AddListener(() => pressed = true);
            if (covered)
            {
                // A sibling drawn later sits over the target's centre, though not over all of it.
                new SceneObject("Cover", scene.Root) { Size = new Vector2(40, 40) }.AddComponent<Image>();
            }
        });

        // Cover has an Image and no Button, yet that is enough to block the press.
        var refused = Assert.Throws<WidgetCoveredException>(() => host.Click("Target"));

        Assert.Equal(onTop, refused.OnTop?.Path);
        Assert.False(pressed);
    }

    [Fact]
    public void BackKeyPressedBetweenFramesIsSeenByTheNextFrameOnly()
    {
        var (host, probe) = TestScenes.With<Probe>();
        var seen = new List<(bool Held, bool Down, bool Up)>();
        probe.OnUpdate = _ =>
        {
            var input = host.Scene.Input;
            seen.Add((input.GetKey(InputKey.Back), input.GetKeyDown(InputKey.Back), input.GetKeyUp(InputKey.Back)));
        };

        host.Step();
        host.PressBack();
        host.Step();
        host.Step();
        host.Scene.Input.SetKey(InputKey.Back, true);
        host.Step();
        host.Step();
        host.Scene.Input.SetKey(InputKey.Back, false);
        host.Step();

        // One entry per Step. PressBack puts press and release into the second frame, so all three
        // flags are true there and clear again in the third. With SetKey, Down shows in the fourth
        // frame only, Held lasts through the fifth, and Up comes alone in the sixth.
        Assert.Equal(
            [(false, false, false), (true, true, true), (false, false, false), (true, true, false), (true, false, false), (false, false, true)],
            seen);
    }

    [Fact]
    public void FrameCannotBeReentered()
    {
        var (host, probe) = TestScenes.With<Probe>();
        Exception? caught = null;
        // The exception is caught inside the callback because the scene logs what an update throws
        // and carries on, so it would not come out of the outer Step.
        probe.OnUpdate = _ => caught = Record.Exception(host.Step);
        host.Step();
        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void ThrowingUpdateIsLoggedAndTheFrameGoesOn()
    {
        var host = new HeadlessHost();
        var bad = new SceneObject("Bad", host.Scene.Root).AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("broken seat");
        var good = new SceneObject("Good", host.Scene.Root).AddComponent<Probe>();

        host.Step(0.1);

        // 0.1 s is six frames. The throwing probe is called again in each of them, and the one
        // added after it is not skipped.
        Assert.Equal(6, good.Updates);
        Assert.Equal(6, bad.Updates);
        Assert.True(host.Log!.Contains("broken seat", LogLevel.Error));
    }
}
