using System.Globalization;
using Zephra.Client.App.Host;

namespace Zephra.Client.Tests.App;

/// <summary>Wrapped text (a chat line in its bubble) never runs out of its box, whatever the line holds.</summary>
public sealed class LineWrapTests
{
    // Ten units a character (a character of several code units counts once), so a width of 50 holds five.
    private static float Measure(string text) => new StringInfo(text).LengthInTextElements * 10;

    public static TheoryData<string, string[]> Cases => new()
    {
        { "hello there all", ["hello", "there", "all"] },
        { "hi all ok", ["hi", "all", "ok"] },
        { "ab cd", ["ab cd"] },
        // A word longer than the box is broken between its characters; the words after it go on.
        { "aaaaaaaaaaaa", ["aaaaa", "aaaaa", "aa"] },
        { "hi aaaaaaa ok", ["hi", "aaaaa", "aa ok"] },
        // A letter with its accent and an emoji with its surrogate pair stay whole.
        { "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", ["e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301"] },
        { "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", ["\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", "\U0001F600\U0001F600"] },
        { "", [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LinesFitTheWidthAndKeepEveryCharacter(string paragraph, string[] expected)
    {
        var lines = LineWrap.Lines(paragraph, 50, Measure);

        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= 50, $"'{l}' is wider than the box"));
    }

    [Fact]
    public void ACharacterWiderThanTheBoxStillMovesOn()
    {
        Assert.Equal(["a", "b", "c"], LineWrap.Lines("abc", 5, t => t.Length * 10));
    }
}
