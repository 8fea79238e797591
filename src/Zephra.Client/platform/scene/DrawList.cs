namespace Zephra.Client.Platform;

/// <summary>One object to draw, with the clip rectangle of the scroll views around it (null when unclipped).</summary>
public readonly record struct DrawItem(SceneObject Object, DesignRect? Clip);

public sealed partial class Scene
{
    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with every live object in draw order: Root's
    /// subtree then Overlay's, parents before children, children in order. Objects outside a
    /// clipping scroll view's viewport are still listed, with the viewport as their clip. The same
    /// order, reversed, is the order of hit testing. Allocates nothing once the list has grown.
    /// </summary>
    public void CollectDrawList(List<DrawItem> items)
    {
        items.Clear();
        foreach (var root in _drawRoots)
        {
            CollectDrawn(root, null, items);
        }
    }

    private static void CollectDrawn(SceneObject obj, DesignRect? clip, List<DrawItem> items)
    {
        if (!obj.IsLive)
        {
            return;
        }

        items.Add(new DrawItem(obj, clip));
        if (obj.ChildCount == 0)
        {
            return;
        }

        if (obj.GetComponent<ScrollView>() is { Clip: true, IsActiveAndEnabled: true } scroll)
        {
            var view = scroll.Viewport;
            clip = clip is { } outer ? outer.Intersect(view) : view;
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectDrawn(children[i], clip, items);
        }
    }
}
