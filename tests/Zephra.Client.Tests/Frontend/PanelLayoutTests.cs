/*
 * Builds the whole scene, walks it recursively for objects that have both a Header and a
 * CloseButton, and fails with the scene paths of those whose two world rectangles overlap.
 */
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Frontend;

/// <summary>The framed panels of the whole scene, as the game's builders make them.</summary>
public class PanelLayoutTests
{
    [Fact]
    public void EveryPanelsCloseButtonSitsClearOfItsHeading()
    {
        using var rig = new FrontendRig();
        var panels = new List<SceneObject>();
        Collect(rig.Host.Scene.Root, panels);
        Assert.NotEmpty(panels);
        var overlapping = panels
            .Where(p => Overlaps(p.Find("Header")!.WorldRect, p.Find("CloseButton")!.WorldRect))
            .Select(p => p.Path)
            .ToList();
        Assert.True(overlapping.Count == 0, string.Join("; ", overlapping));
    }

    private static void Collect(SceneObject node, List<SceneObject> panels)
    {
        if (node.Find("Header") is not null && node.Find("CloseButton") is not null)
        {
            panels.Add(node);
        }

        foreach (var child in node.Children)
        {
            Collect(child, panels);
        }
    }

    /// <summary>
    /// Strict comparisons let rectangles that merely share an edge pass: horizontal spans of 0 to
    /// 10 and 10 to 20 need 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlaps(DesignRect a, DesignRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
