using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>What the side-show stream and the hammer show share when their container is hidden.</summary>
internal static class EffectContainers
{
    /// <summary>Stops every movement inside <paramref name="container"/> and puts each child back, hidden, at its origin.</summary>
    public static void Rest(SceneObject container)
    {
        container.Scene?.Tweens.StopInChildren(container);
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            child.LocalPosition = Vector2.Zero;
            child.SetActive(false);
        }
    }
}
