/*
 * Runs HitPresser against a real table scene in which dealt cards fly over seat 0's see-cards
 * button. CoveredByTheDeal steps the game to the moment a press is refused and hands back the
 * fixture, which the calling test then owns and disposes. From that state one test retries until a
 * press goes through, and another gives up and reads the warning from the host's log. The last
 * test needs no deal: its button is switched off instead of covered.
 */
using Zephra.Client.App.Autoplay;
using Zephra.Client.Platform;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.App;

/// <summary>The autoplay's presses at a table the game builds, while the deal flies its cards over the see-cards button.</summary>
public class HitPresserTests
{
    private static List<LogEntry> Warnings(TableFixture t) => [.. t.Host.Log!.Entries.Where(e => e.Level >= LogLevel.Warning)];

    /// <summary>A dealt game, stepped until one of the local player's cards in flight covers the see-cards button.</summary>
    private static (TableFixture T, HitPresser Presser, SceneObject Seen) CoveredByTheDeal()
    {
        var t = new TableFixture();
        t.JoinFullTable();
        t.Status("cardDistribution");
        var presser = new HitPresser(t.Host.Scene);
        var seen = t.Seat(0).SeenBtn!;
        var widget = seen.GetComponent<Selectable>()!;
        // Stops at the first frame in which the aim no longer reaches the button. If 300 frames
        // pass without that, the assertions below fail, so no test starts from an uncovered
        // button.
        for (int frame = 0; frame < 300 && t.Host.Scene.Input.Aim(widget).Reaches; frame++)
        {
            t.Host.Step();
        }

        Assert.False(presser.Press(seen));
        Assert.NotNull(presser.Obstacle(seen));
        return (t, presser, seen);
    }

    [Fact]
    public void AButtonTheDealFliesOverIsPressedOnceTheCardsHaveLandedWithNothingLogged()
    {
        var (t, presser, seen) = CoveredByTheDeal();
        using var _ = t;
        int misses = 0;
        bool pressed = false;
        for (int frame = 0; frame < 600 && !pressed; frame++)
        {
            pressed = presser.Press(seen);
            // Counts refused tries only. The helper left the button covered, so the first try must
            // be refused, and a total of zero would mean that nothing was waited for.
            misses += pressed ? 0 : 1;
            t.Host.Step();
        }

        Assert.True(pressed, "the see-cards button never came free");
        Assert.True(misses > 0);
        Assert.Null(presser.Obstacle(seen));
        Assert.Empty(Warnings(t));
        // The "or" belongs to the name pattern, so the check for "seen" applies to both kinds of
        // call.
        Assert.Contains(t.Client.Calls, c => c.Name is "SendMove" or "SendChat" && ((string)c[0]!).Contains("\"seen\"", StringComparison.Ordinal));
    }

    [Fact]
    public void GivingUpOnACoveredButtonNamesWhatCoveredItOnce()
    {
        var (t, presser, seen) = CoveredByTheDeal();
        using var _ = t;
        string obstacle = presser.Obstacle(seen)!;
        Assert.Contains("Card", obstacle, StringComparison.Ordinal);
        Assert.Empty(Warnings(t));

        presser.GiveUp(seen);
        presser.GiveUp(seen);

        var warning = Assert.Single(Warnings(t));
        Assert.Equal($"autoplay: could not press {seen.Path}: {obstacle} stayed on top of it", warning.Message);
    }

    [Fact]
    public void GivingUpOnAButtonThatWentAwayLogsNothing()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var presser = new HitPresser(t.Host.Scene);
        var bonus = t.Host.Find("GamePlay/TableContent/TableBonusButton")!;
        bonus.SetActive(false);

        Assert.False(presser.Press(bonus));
        presser.GiveUp(bonus);
        Assert.Empty(Warnings(t));
    }
}
