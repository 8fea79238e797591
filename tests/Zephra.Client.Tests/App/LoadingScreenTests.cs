/*
 * Covers the loading screen from its arithmetic up to the whole client scene. LoadingBarFiller
 * turns elapsed seconds into a fill from 0 to 1, and LoadingScreenLayout turns that fill into the
 * percentage and status texts. The later tests step a headless host and read the fill and texts
 * back from the scene's widgets. The last test builds the game's own scene, which relies on static
 * state, so it resets that state before and after.
 */
using Zephra.Client.App;
using Zephra.Client.App.Art;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Tests.Support;

namespace Zephra.Client.Tests.App;

public class LoadingScreenTests
{
    [Fact]
    public void TheBarFillsOverTheLoadingTimeAndCompletesOnce()
    {
        var bar = new LoadingBarFiller(2.5f);
        int completions = 0, frames = 0;
        while (frames < 1000 && !bar.IsComplete)
        {
            if (bar.Step(1 / 60.0))
            {
                completions++;
            }

            frames++;
        }
        // 2.5 seconds at 60 steps a second is 150 steps, and one either way allows for rounding in
        // the running sum.
        Assert.InRange(frames, 149, 151);
        Assert.Equal(1f, bar.Fill);
        for (int i = 0; i < 10; i++)
        {
            // Step returns true only on the step that completes the bar, so further steps must
            // report false or a listener would be told twice.
            Assert.False(bar.Step(1 / 60.0));
        }

        Assert.Equal(1, completions);
    }

    /// <summary>
    /// With a loading time of 2.5, one second adds 1 / 2.5 = 0.4. Negative time leaves the bar at 0
    /// and too much time stops it at 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(1.0, 0.4f)]
    [InlineData(-1.0, 0f)]
    [InlineData(99.0, 1f)]
    public void OneStepAddsItsShareAndStaysInRange(double seconds, float expected)
    {
        var bar = new LoadingBarFiller(2.5f);
        bar.Step(seconds);
        Assert.Equal(expected, bar.Fill, 4);
    }

    [Fact]
    public void AZeroLoadingTimeFillsAtOnce() => Assert.True(new LoadingBarFiller(0).Step(0));

    /// <summary>
    /// The percentage is cut down, not rounded: 0.999 shows 99%, so 100% does not appear just
    /// before the bar is full.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", "Loading...")]
    [InlineData(0.5f, "50%", "Shuffling the deck...")]
    [InlineData(0.999f, "99%", "Setting up the tables...")]
    [InlineData(1f, "100%", "Ready!")]
    public void TheBarTextsFollowTheFill(float fill, string percent, string status)
    {
        Assert.Equal(percent, LoadingScreenLayout.PercentFor(fill));
        Assert.Equal(status, LoadingScreenLayout.StatusFor(fill));
    }

    [Fact]
    public void EveryLoadingScreenPictureIsGenerated()
    {
        Assert.All(LoadingScreenLayout.Pictures, p => Assert.NotNull(ArtCatalogue.Find(p.Picture)));
    }

    [Fact]
    public void TheBuiltScreenFillsItsBarAndTextsInTheHeadlessHost()
    {
        int completions = 0;
        var host = new HeadlessHost(scene =>
        {
            var screen = LoadingScreenBuilder.Build(scene.Root);
            screen.GetComponent<LoadingBarBehaviour>()!.Completed += () => completions++;
        });
        var fill = host.Scene.Find("LoadingScreen/Bar/Fill")!.GetComponent<Image>()!;
        var percent = host.Scene.Find("LoadingScreen/Bar/Percent")!.GetComponent<Text>()!;
        Assert.Equal(FillMode.Horizontal, fill.FillMode);

        host.Step(LoadingScreenLayout.LoadingTime / 2);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        Assert.Equal(LoadingScreenLayout.PercentFor(fill.FillAmount), percent.Value);
        Assert.Equal(0, completions);

        // Together the two steps make one and a half loading times, so the fill must stop at 1 and
        // completion must still be reported once.
        host.Step(LoadingScreenLayout.LoadingTime);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal("100%", percent.Value);
        Assert.Equal("Ready!", host.Scene.Find("LoadingScreen/Bar/Status")!.GetComponent<Text>()!.Value);
        Assert.Equal(1, completions);
        Assert.NotNull(host.Scene.Find("LoadingScreen/Logo")!.GetComponent<Image>());
    }

    [Fact]
    public void TheGamesLoadingScreenTakesTheLoadingTimeItIsGiven()
    {
        RunStatics.ResetAll();
        try
        {
            var host = new HeadlessHost(ClientSceneBuilder.Build, new Services { Native = new RecordingNativeServices() });
            LoadingScript.instance!.loadingTime = 6f;

            // 4 of 6 seconds gives a fill of about 0.667. The next step brings the total to 6.5,
            // past the end, and the login panel takes over.
            host.Step(4.0);
            Assert.True(host.IsVisible("LoadingScreen"));
            Assert.False(host.IsVisible("Login/LoginPanel"));
            Assert.InRange(host.Scene.Find("LoadingScreen/Bar/Fill")!.GetComponent<Image>()!.FillAmount, 0.6f, 0.7f);

            host.Step(2.5);
            Assert.False(host.IsVisible("LoadingScreen"));
            Assert.True(host.IsVisible("Login/LoginPanel"));
        }
        finally
        {
            // Runs even when an assertion fails, so the static instance set up here does not leak
            // into other tests.
            RunStatics.ResetAll();
        }
    }
}
