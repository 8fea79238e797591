using System.Globalization;

namespace Zephra.Client.App.Host;

/// <summary>
/// Breaks a paragraph into lines no wider than a width, at spaces; a word wider than the width on
/// its own (a long name, a link, a line typed without spaces) is broken between its characters, so
/// no line ever runs out of its box. Never splits a character made of several code units (a
/// surrogate pair, an accented letter, an emoji).
/// </summary>
public static class LineWrap
{
    public static List<string> Lines(string paragraph, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string word in paragraph.Split(' '))
        {
            string attempt = current.Length == 0 ? word : current + " " + word;
            if (measure(attempt) <= maxWidth)
            {
                current = attempt;
                continue;
            }

            if (current.Length > 0)
            {
                lines.Add(current);
            }

            current = measure(word) <= maxWidth ? word : BreakWord(word, maxWidth, measure, lines);
        }

        lines.Add(current);
        return lines;
    }

    /// <summary>Adds the full-width pieces of a too-wide word to <paramref name="lines"/>; returns its last piece.</summary>
    private static string BreakWord(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        string piece = "";
        var characters = StringInfo.GetTextElementEnumerator(word);
        while (characters.MoveNext())
        {
            string character = characters.GetTextElement();
            // A piece keeps at least one character, even one wider than the box, so the loop always moves on.
            if (piece.Length > 0 && measure(piece + character) > maxWidth)
            {
                lines.Add(piece);
                piece = "";
            }

            piece += character;
        }

        return piece;
    }
}
