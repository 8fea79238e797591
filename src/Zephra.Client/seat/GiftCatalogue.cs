using Zephra.Client.Frontend.Ui;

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

/// <summary>The gifts a player can send, in the picker's order.</summary>
public static class GiftCatalogue
{
    // Sound cue names, as the desktop's sound bank synthesises them.
    public const string PopSound = "gift_pop";
    public const string SplatSound = "gift_splat";
    public const string SparkleSound = "gift_sparkle";
    public const string BraySound = "gift_bray";

    public static readonly IReadOnlyList<GiftItem> Items =
    [
        new(ArtNames.GiftRose, 100, GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftKiss, 200, GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftDrink, 300, GiftLanding.Shake, PopSound),
        new(ArtNames.GiftTomato, 100, GiftLanding.Splat, SplatSound),
        new(ArtNames.GiftEgg, 100, GiftLanding.Splat, SplatSound),
        new(ArtNames.GiftDonkey, 250, GiftLanding.Shake, BraySound),
        new(ArtNames.GiftCake, 500, GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftBear, 1_000, GiftLanding.Pulse, PopSound),
        new(ArtNames.GiftDiamond, 5_000, GiftLanding.Spin, SparkleSound),
    ];

    /// <summary>The gift of that name, or null.</summary>
    public static GiftItem? Find(string name) => Items.FirstOrDefault(g => string.Equals(g.Name, name, StringComparison.Ordinal));
}
