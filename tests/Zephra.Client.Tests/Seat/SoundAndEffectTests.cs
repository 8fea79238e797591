/*
 * Checks the sound and vibration switches, the cues and vibrations that depend on them, and a
 * handful of small timed effects. The sound tests write the IsSoundOn and IsVibrationOn
 * preferences, act through the table menu or SoundManager.instance, and read the recorded cues,
 * vibration requests and switch pictures. The effect tests mostly attach one component to a bare
 * HeadlessHost and compare its state after exact steps. SoundManager.instance and Spiner.instance
 * are static, so a test that uses them relies on a fixture having set them up or on a reset.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

/// <summary>The sound manager's switches in the table menu, the one gate every cue and vibration goes through, and the small effects.</summary>
public class SoundManagerTests
{
    private const string Menu = "GamePlay/TableContent/MenuPanel/MenuBg/";

    /// <summary>
    /// The preferences are written in the prepare callback rather than after construction, so the
    /// table is built with them already in place.
    /// </summary>
    private static TableFixture WithSwitches(string sound, string vibration) =>
        new(prepare: s =>
        {
            s.Preferences.SetString("IsSoundOn", sound);
            s.Preferences.SetString("IsVibrationOn", vibration);
        });

    private static string Picture(TableFixture t, string row) => t.Host.Find(Menu + row + "/Switch")!.GetComponent<Image>()!.Picture!;

    /// <summary>
    /// The last case holds values that are neither "true" nor "false": both are drawn as on, and a
    /// click leaves the text and the picture unchanged.
    /// </summary>
    [Theory]
    [InlineData("true", "false", "toggle_on", "toggle_off", "false", "true", "toggle_off", "toggle_on")]
    [InlineData("false", "true", "toggle_off", "toggle_on", "true", "false", "toggle_on", "toggle_off")]
    [InlineData("maybe", "", "toggle_on", "toggle_on", "maybe", "", "toggle_on", "toggle_on")]
    public void TheMenuSwitchesShowAndFlipTheStoredValuesAndLeaveAnythingElseAlone(
        string sound, string vibration, string soundPicture, string vibrationPicture, string soundAfter, string vibrationAfter, string soundPictureAfter, string vibrationPictureAfter)
    {
        using var t = WithSwitches(sound, vibration);
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.Equal((soundPicture, vibrationPicture), (Picture(t, "SoundSwitch"), Picture(t, "VibrationSwitch")));

        Assert.True(t.Host.Click(Menu + "SoundSwitch/Switch"));
        Assert.True(t.Host.Click(Menu + "VibrationSwitch/Switch"));

        var prefs = t.Host.Services.Preferences;
        Assert.Equal((soundAfter, vibrationAfter), (prefs.GetString("IsSoundOn"), prefs.GetString("IsVibrationOn")));
        Assert.Equal((soundPictureAfter, vibrationPictureAfter), (Picture(t, "SoundSwitch"), Picture(t, "VibrationSwitch")));
        // Flipping the vibration switch, even to on, does not itself vibrate.
        Assert.Empty(((SilentVibration)t.Host.Services.Vibration).Requests);
    }

    [Fact]
    public void TheMenuShowsSwitchesChangedElsewhereSinceItLastOpened()
    {
        using var t = WithSwitches("true", "false");
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(t.Host.Click(Menu + "CloseButton"));
        // Written straight to the preferences while the menu is closed, so the pictures can only
        // be right if opening the menu reads the values again.
        t.Host.Services.Preferences.SetString("IsSoundOn", "false");
        t.Host.Services.Preferences.SetString("IsVibrationOn", "true");
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.Equal(("toggle_off", "toggle_on"), (Picture(t, "SoundSwitch"), Picture(t, "VibrationSwitch")));
    }

    [Fact]
    public void SwitchingSoundOffSilencesTheVeryNextCueOfEveryKind()
    {
        using var t = WithSwitches("true", "false");
        t.JoinFullTable();
        t.Audio.Played.Clear();
        // Cues are played by two routes, the table's PlayClip and the manager's PlaySound; both
        // are heard here first, so the silence later means something.
        t.Table.PlayClip(t.Table.clip_pack);
        SoundManager.instance!.PlaySound(SoundManager.ButtonClickSound);
        Assert.Equal([t.Table.clip_pack, SoundManager.ButtonClickSound], t.Audio.Played);

        Assert.True(t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(t.Host.Click(Menu + "SoundSwitch/Switch"));
        // Clears whatever the menu clicks played before the switch took effect.
        t.Audio.Played.Clear();
        t.Table.PlayClip(t.Table.clip_pack);
        SoundManager.instance.PlaySound(SoundManager.ButtonClickSound);
        // A gift to the whole table adds cues started by a message and its animation; the three
        // seconds give delayed ones time to play.
        t.Send("37#", new JsonObject { ["PlayerName"] = "p1", ["RecieverName"] = "All", ["GiftName"] = "egg", ["BalanceChips"] = 1 });
        t.Host.Step(3);
        Assert.Empty(t.Audio.Played);
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: "TRUE" does not vibrate, and "true" asks for
    /// 1000 ms once.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    public void TheTurnVibrationLastsASecondAndOnlyWhileVibrationIsExactlyTrue(string vibration, bool vibrates)
    {
        using var t = WithSwitches("true", vibration);
        SoundManager.instance!.PlayVibration();
        Assert.Equal(vibrates ? [1000] : [], ((SilentVibration)t.Host.Services.Vibration).Requests);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstStaysRegistered()
    {
        using var t = new TableFixture();
        var first = SoundManager.instance!;
        var second = t.Host.Scene.Root.AddChild("Another").AddComponent<SoundManager>();
        // The duplicate is checked after a frame has run, which gives its removal time to happen.
        t.Host.Step();
        Assert.Same(first, SoundManager.instance);
        Assert.True(second.IsDestroyed);
    }
}

public class SmallEffectTests
{
    /// <summary>
    /// The starts are both ends and the middle of the range, so a pulse that begins on a limit must
    /// turn back instead of stepping past it.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(64f)]
    [InlineData(68f)]
    public void PulsingTextThatStartsBetween60And68StaysThereAndReachesBothEnds(float start)
    {
        var host = new HeadlessHost();
        var text = host.Scene.Root.AddChild("Pulse").AddComponent<Text>();
        text.FontSize = start;
        text.Owner.AddComponent<ExtraAnim>();
        var seen = new List<float>();
        // Every frame's size is kept, because a brief overshoot would be missed by looking only at
        // the end; 120 frames are enough to touch both limits.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            seen.Add(text.FontSize);
        }

        Assert.All(seen, size => Assert.InRange(size, ExtraAnim.MinSize, ExtraAnim.MaxSize));
        Assert.Contains(ExtraAnim.MinSize, seen);
        Assert.Contains(ExtraAnim.MaxSize, seen);
    }

    [Fact]
    public void TheSlidingDecorationWaitsFourSecondsSlidesTwentyUnitsLeftInThreeAndStartsOver()
    {
        var host = new HeadlessHost();
        var deco = host.Scene.Root.AddChild("Deco");
        deco.LocalPosition = new System.Numerics.Vector2(100, 50);
        deco.AddComponent<AnimMove>();
        // At 3.9 s the four-second wait is not over, so X is still 100.
        host.Step(3.9);
        Assert.Equal(100f, deco.LocalPosition.X, 2);
        // At 5.5 s the slide is half done. An even slide would be at 90, and the wide range does
        // not insist on even speed.
        host.Step(1.6);
        Assert.InRange(deco.LocalPosition.X, 88f, 96f);
        // At 6.95 s it is almost at its end, 100 − 20 = 80.
        host.Step(1.45);
        Assert.InRange(deco.LocalPosition.X, 80f, 81f);
        // At 7.1 s the 4 + 3 second cycle has ended and X has jumped back to its start.
        host.Step(0.15);
        Assert.Equal(100f, deco.LocalPosition.X, 2);

        deco.SetActive(false);
        Assert.Equal(100f, deco.LocalPosition.X, 2);
    }

    [Fact]
    public void TheLoadingIconTurns300DegreesASecond()
    {
        var host = new HeadlessHost();
        var icon = host.Scene.Root.AddChild("Icon");
        icon.AddComponent<LoadingRunAnim>();
        host.Step(0.5);
        // 300 degrees a second for 0.5 s gives 150, compared to the nearest whole degree.
        Assert.Equal(150f, icon.Rotation, 0);
    }

    [Fact]
    public void TheClockSpinnerTurnsWhileTheFirstTimeIsAwaitedAndHidesOnTheAnswer()
    {
        using var t = new TableFixture();
        var http = new ScriptedHttp(t.Host.Scene);
        // Replaced before the time is asked for, so the request stays pending and the spinner can
        // be seen turning.
        t.Host.Services.Http = http;
        Assert.False(t.Host.IsVisible("GamePlay/TableContent/ClockSpinner"));
        t.Table.ShowTimeAndDate();
        t.Host.Step(0.2);
        Assert.True(t.Host.IsVisible("GamePlay/TableContent/ClockSpinner"));
        Assert.NotEqual(0f, t.Host.Find("GamePlay/TableContent/ClockSpinner/Wheel")!.Rotation);

        http.AnswerAll(true, "{\"message\":\"ok\",\"time\":\"2026-12-24 21:40:05\"}");
        // AnswerAll only queues the completion on the scene's dispatcher; it takes this frame to
        // run it.
        t.Host.Step();
        Assert.False(t.Host.IsVisible("GamePlay/TableContent/ClockSpinner"));
        Assert.Equal(("2026-12-24", "21:40:05"), (t.Host.GetText("GamePlay/TableContent/DateAndTime/Date"), t.Host.GetText("GamePlay/TableContent/DateAndTime/Time")));

        // Later refreshes keep the shown time instead of spinning again.
        t.Table.ShowTimeAndDate();
        Assert.False(Spiner.instance!.Owner.ActiveSelf);
    }

    [Fact]
    public void StartStopWithoutARegisteredSpinnerDoesNothing()
    {
        // Clears the run-wide statics so that no spinner from an earlier test is still registered.
        Zephra.Client.Platform.RunStatics.ResetAll();
        Spiner.StartStop(true);
        Assert.Null(Spiner.instance);
    }
}
