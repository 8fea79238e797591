using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class HeadlessHostTests
{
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
            new SceneObject("Collect", lobby).AddComponent<Button>().OnClick.AddListener(() =>
            {
                chips.Value = "5,000";
                panel.SetActive(true);
            });
        });

        Assert.Equal("0", host.GetText("LobbyScreen/FreeChipsText"));
        Assert.False(host.IsVisible("LobbyScreen/BonusPanel"));
        Assert.False(host.IsVisible("LobbyScreen/Nothing"));
        Assert.Null(host.GetText("LobbyScreen/Nothing"));
        Assert.False(host.Click("LobbyScreen/Nothing"));
        Assert.False(host.Click("LobbyScreen/FreeChipsText"));

        Assert.True(host.Click("LobbyScreen/Collect"));
        Assert.Equal("5,000", host.GetText("LobbyScreen/FreeChipsText"));
        Assert.True(host.IsVisible("LobbyScreen/BonusPanel"));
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

        Assert.Equal(
            [(false, false, false), (true, true, true), (false, false, false), (true, true, false), (true, false, false), (false, false, true)],
            seen);
    }

    [Fact]
    public void FrameCannotBeReentered()
    {
        var (host, probe) = TestScenes.With<Probe>();
        Exception? caught = null;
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

        Assert.Equal(6, good.Updates);
        Assert.Equal(6, bad.Updates);
        Assert.True(host.Log!.Contains("broken seat", LogLevel.Error));
    }
}
