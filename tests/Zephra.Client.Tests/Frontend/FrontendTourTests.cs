using Zephra.Client.Frontend.Screens;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Frontend;

/// <summary>The screenshot tour against a server that never answers the sign-in: it stops at the stuck step instead of pressing screens that are not there.</summary>
public sealed class FrontendTourTests : IDisposable
{
    private readonly FrontendRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AStuckStepEndsTheTourWithoutAnError()
    {
        var moments = new List<string>();
        FrontendTour.Moment += moments.Add;
        FrontendTour.Attach(_rig.Host.Scene);

        // The guest's connect is never answered, so the wait for the lobby runs out.
        for (int i = 0; i < 8; i++)
        {
            _rig.Host.Step(FrontendTour.StepTimeout / 2);
        }

        Assert.Equal(["loading-screen", "signin", "social-signin", "stuck"], moments);
        var log = Assert.IsType<MemoryLog>(_rig.Host.Scene.Log);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("tour: a step did not finish in time; the tour ends", log.Entries.Select(e => e.Message));
    }
}
