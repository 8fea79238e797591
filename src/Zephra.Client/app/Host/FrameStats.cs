using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zephra.Client.App.Host;

/// <summary>
/// Times of every frame's update and draw, and of the moments since the process started (the first
/// frame, the named moments of a demo or tour), printed when the window closes. Drives the frame
/// benchmark (`--frame-stats`); main thread only.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames at the start that are not counted: the loading of the first pictures and the first JIT.</summary>
    public const int SkippedFrames = 30;

    private readonly List<double> _update = new(16_384);
    private readonly List<double> _draw = new(16_384);
    private readonly List<(string Moment, double Ms)> _moments = [];
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private int _frames;

    /// <summary>Milliseconds from the process start until now.</summary>
    private double SinceStart => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Counts one frame's update and draw, in milliseconds.</summary>
    public void Frame(double updateMs, double drawMs)
    {
        if (_frames++ == 0)
        {
            _moments.Add(("first frame", SinceStart));
        }

        if (_frames <= SkippedFrames)
        {
            return;
        }

        _update.Add(updateMs);
        _draw.Add(drawMs);
    }

    /// <summary>Notes the first time <paramref name="moment"/> happened.</summary>
    public void Mark(string moment)
    {
        if (!_moments.Exists(m => m.Moment == moment))
        {
            _moments.Add((moment, SinceStart));
        }
    }

    /// <summary>The report: one "frames:" line of percentiles, then one "moment:" line a moment.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"frames: {_update.Count} counted; update median {Percentile(_update, 50):F3} ms, p99 {Percentile(_update, 99):F3} ms; draw median {Percentile(_draw, 50):F3} ms, p99 {Percentile(_draw, 99):F3} ms");
        foreach (var (moment, ms) in _moments)
        {
            text.Append(CultureInfo.InvariantCulture, $"\nmoment: {moment} at {ms:F0} ms");
        }

        return text.ToString();
    }

    /// <summary>Nearest-rank percentile; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double percent)
    {
        if (samples.Count == 0)
        {
            return 0;
        }

        var sorted = samples.Order().ToArray();
        int rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
