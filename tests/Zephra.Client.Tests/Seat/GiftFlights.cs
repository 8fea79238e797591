using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

/// <summary>The gift copies flying on the table right now, as the gift layer holds them.</summary>
internal static class GiftFlights
{
    public const string Layer = "GamePlay/TableContent/GiftPanel/GamePlay";

    public static List<GiftMoveAnim> Of(TableFixture t)
    {
        var layer = t.Host.Find(Layer)!;
        return [.. Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).GetComponent<GiftMoveAnim>()).OfType<GiftMoveAnim>()];
    }

    /// <summary>The user names of the seats the flights go to, in order.</summary>
    public static List<string> Receivers(TableFixture t, IEnumerable<GiftMoveAnim> flights) =>
        [.. flights.Select(f => t.Table.listUserObject.Select(s => s.GetComponent<Player>()!).Single(p => p.getGiftAnimTargetObject() == f.target).GetPlayerName())];
}
