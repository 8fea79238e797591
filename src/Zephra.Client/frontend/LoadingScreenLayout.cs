namespace Zephra.Client.Frontend;

/// <summary>One picture of the loading screen, centred on (X, Y) in design units.</summary>
public sealed record LoadingPicture(string Name, string Picture, float X, float Y, float Width, float Height, float Rotation = 0, float Alpha = 1);

/// <summary>One text of the loading screen: a box (top-left X, Y), a size and a colour as 0xRRGGBBAA.</summary>
public sealed record LoadingText(string Name, string Text, float X, float Y, float Width, float Height, float Size, uint Colour, bool Bold);

/// <summary>
/// The look of the loading screen in the 1280 x 720 design space: backdrop, decorations, the
/// logo, the progress bar and its texts. Pure data; the scene builder turns it into objects.
/// </summary>
public static class LoadingScreenLayout
{
    public const string BarTrack = "Bar/Track";
    public const string BarFill = "Bar/Fill";
    public const string StatusText = "Bar/Status";
    public const string PercentText = "Bar/Percent";
    public const string TipText = "Tip";

    /// <summary>Seconds the bar takes from empty to full.</summary>
    public const float LoadingTime = 2.5f;

    /// <summary>Size of the bar's fill picture; the fill grows from its left edge.</summary>
    public const float BarWidth = 548, BarHeight = 24, BarX = 640, BarY = 566;

    /// <summary>Pictures from back to front.</summary>
    public static readonly IReadOnlyList<LoadingPicture> Pictures =
    [
        new("Background", "loading_bg", 640, 360, 1280, 720),
        new("Glow", "turn_glow", 640, 250, 760, 760, 0, 0.2f),
        new("Deco/CardLeft1", "card_back", 150, 520, 118, 168, -28),
        new("Deco/CardLeft2", "ace_spade", 215, 540, 118, 168, -10),
        new("Deco/CardRight1", "king_heart", 1065, 540, 118, 168, 10),
        new("Deco/CardRight2", "queen_diamond", 1130, 520, 118, 168, 28),
        new("Deco/ChipA", "chip_red", 120, 640, 92, 92, 12),
        new("Deco/ChipB", "chip_gold", 1170, 646, 84, 84, -20),
        new("Deco/ChipC", "chip_blue", 1205, 110, 70, 70, 30),
        new("Deco/Coin", "coin", 82, 96, 70, 70, -12),
        new("Logo", "logo", 640, 262, 704, 330),
        new(BarTrack, "bar_track", BarX, BarY, 568, 40),
        new(BarFill, "bar_fill", BarX, BarY, BarWidth, BarHeight),
    ];

    /// <summary>Twinkling lights over the backdrop: position and size.</summary>
    public static readonly IReadOnlyList<(float X, float Y, float Size)> Sparkles =
    [
        (356, 142, 34), (930, 120, 40), (1010, 330, 26), (262, 360, 24), (802, 470, 22), (470, 450, 18), (1150, 250, 30), (120, 250, 22),
    ];

    public static readonly IReadOnlyList<LoadingText> Texts =
    [
        new(PercentText, "0%", BarX - BarWidth / 2, BarY - BarHeight / 2, BarWidth, BarHeight, 17, 0xFFFFFFFF, true),
        new(StatusText, "Loading...", 340, 592, 600, 32, 20, 0xFFE9B0FF, false),
        new(TipText, "Tip: a seen player stakes twice what a blind player does.", 240, 676, 800, 28, 17, 0xFFFFFFA0, false),
    ];

    /// <summary>The status line for a fill amount from 0 to 1.</summary>
    public static string StatusFor(float fill) => fill switch
    {
        >= 1f => "Ready!",
        >= 0.7f => "Setting up the tables...",
        >= 0.35f => "Shuffling the deck...",
        _ => "Loading...",
    };

    /// <summary>The bar's percentage text, rounded down so that 100% shows only when full.</summary>
    public static string PercentFor(float fill) => $"{(int)MathF.Floor(Math.Clamp(fill, 0, 1) * 100)}%";
}
