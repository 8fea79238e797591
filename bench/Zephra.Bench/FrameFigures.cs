using System.Globalization;
using System.Text.RegularExpressions;

namespace Zephra.Bench;

/// <summary>
/// What the frame benchmark measured, read from the client's "frames:" and "moment:" lines:
/// per-frame update and draw of the busy table, the start-up moments, and the idle CPU. A figure the
/// client did not print is null (a client that failed to start prints nothing).
/// </summary>
public sealed partial record FrameFigures(
    double? UpdateMedianMs, double? UpdateP99Ms, double? DrawMedianMs, double? DrawP99Ms,
    double? FirstFrameMs, double? SignInScreenMs, double? LobbyMs, double IdleCores)
{
    public static FrameFigures From(IReadOnlyList<string> tableLines, IReadOnlyList<string> tourLines, double idleCores)
    {
        var frames = tableLines.Select(l => FramesLine().Match(l)).FirstOrDefault(m => m.Success);
        return new FrameFigures(
            Group(frames, "um"), Group(frames, "up"), Group(frames, "dm"), Group(frames, "dp"),
            MomentMs(tourLines, "first frame"), MomentMs(tourLines, "signin"), MomentMs(tourLines, "lobby"), idleCores);
    }

    /// <summary>Milliseconds since the process start of the first "moment: NAME at N ms" line, or null.</summary>
    internal static double? MomentMs(IEnumerable<string> lines, string name)
    {
        var prefix = "moment: " + name + " at ";
        var line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal));
        return line is not null && double.TryParse(line.AsSpan(prefix.Length, line.Length - prefix.Length - 3), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            ? ms
            : null;
    }

    private static double? Group(Match? match, string name) =>
        match is { Success: true } && double.TryParse(match.Groups[name].ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;

    [GeneratedRegex(@"^frames: \d+ counted; update median (?<um>[\d.]+) ms, p99 (?<up>[\d.]+) ms; draw median (?<dm>[\d.]+) ms, p99 (?<dp>[\d.]+) ms")]
    private static partial Regex FramesLine();
}
