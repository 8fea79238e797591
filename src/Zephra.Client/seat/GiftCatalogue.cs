using Zephra.Client.Frontend.Ui;
using Zephra.Protocol;

namespace Zephra.Client.Seat;

/// <summary>How a gift moves once it has landed on a seat.</summary>
public enum GiftLanding
{
    /// <summary>Grows and shrinks a few times.</summary>
    Pulse,

    /// <summary>Squashes flat and wide, as if thrown.</summary>
    Splat,

    /// <summary>Turns round while it glitters.</summary>
    Spin,

    /// <summary>Rocks from side to side.</summary>
    Shake,
}

/// <summary>One gift of the picker: its name (also its picture's), price in chips, landing and sound.</summary>
public sealed record GiftItem(string Name, long Price, GiftLanding Landing, string Sound);

/// <summary>The gifts a player can send, in the picker's order, at the prices the server charges.</summary>
public static class GiftCatalogue
{
    // Sound cue names, as the desktop's sound bank synthesises them.
    public const string PopSound = "gift_pop";
    public const string SplatSound = "gift_splat";
    public const string SparkleSound = "gift_sparkle";
    public const string BraySound = "gift_bray";

    public static readonly IReadOnlyList<GiftItem> Items =
    [
        new(ArtNames.GiftRose, GiftPrices.PriceOf(ArtNames.GiftRose), GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftKiss, GiftPrices.PriceOf(ArtNames.GiftKiss), GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftDrink, GiftPrices.PriceOf(ArtNames.GiftDrink), GiftLanding.Shake, PopSound),
        new(ArtNames.GiftTomato, GiftPrices.PriceOf(ArtNames.GiftTomato), GiftLanding.Splat, SplatSound),
        new(ArtNames.GiftEgg, GiftPrices.PriceOf(ArtNames.GiftEgg), GiftLanding.Splat, SplatSound),
        new(ArtNames.GiftDonkey, GiftPrices.PriceOf(ArtNames.GiftDonkey), GiftLanding.Shake, BraySound),
        new(ArtNames.GiftCake, GiftPrices.PriceOf(ArtNames.GiftCake), GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftBear, GiftPrices.PriceOf(ArtNames.GiftBear), GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftDiamond, GiftPrices.PriceOf(ArtNames.GiftDiamond), GiftLanding.Spin, SparkleSound),
    ];

    /// <summary>The gift of that name, or null.</summary>
    public static GiftItem? Find(string name) => Items.FirstOrDefault(g => string.Equals(g.Name, name, StringComparison.Ordinal));
}
