/*
 * Compares the integers that Painter.Sign returns for different sets of drawing calls. A plain
 * label is the baseline: the same calls must give the same number, and each listed variation must
 * give another one.
 */
using Raylib_cs;
using Zephra.Client.App.Host;

namespace Zephra.Client.Tests.App;

/// <summary>The host skips drawing a frame whose signature equals the last drawn one, so any visible change must change it.</summary>
public class PainterSignatureTests
{
    private static readonly Letterbox Box = Letterbox.Fit(1280, 720);

    /// <summary>
    /// Each call builds its own painter, textures and fonts, so equal signatures must come from the
    /// drawing calls and not from shared objects.
    /// </summary>
    private static int Sign(Action<Painter> draw) => new Painter(new TextureCatalogue(), new FontSet()).Sign(Box, draw);

    private static void Label(Painter p, string text, float x, Color colour) =>
        p.Text(text, x, 10, 200, 40, 20, colour, false, HAlign.Left, VAlign.Top, false);

    [Fact]
    public void TheSameCallsSignTheSame()
    {
        Assert.Equal(Sign(p => Label(p, "Guest", 10, Color.White)), Sign(p => Label(p, "Guest", 10, Color.White)));
    }

    /// <summary>
    /// Each row departs from the baseline label in one respect, such as x going from 10 to 11.
    /// </summary>
    public static TheoryData<string, Action<Painter>> Changes => new()
    {
        { "another text", p => Label(p, "Guests", 10, Color.White) },
        { "moved", p => Label(p, "Guest", 11, Color.White) },
        { "another colour", p => Label(p, "Guest", 10, Color.Gold) },
        { "a rectangle more", p => { Label(p, "Guest", 10, Color.White); p.Rect(0, 0, 5, 5, Color.Black); } },
        { "clipped", p => { p.PushClip(0, 0, 100, 100); Label(p, "Guest", 10, Color.White); p.PopClip(); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AVisibleChangeChangesTheSignature(string change, Action<Painter> draw)
    {
        Assert.NotEqual(Sign(p => Label(p, "Guest", 10, Color.White)), Sign(draw));
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = change;
    }
}
