using Raylib_cs;

namespace Zephra.Client.App.Host;

/// <summary>
/// PNG screenshots of the window into the --screenshot-dir folder: named moments ("loading.png")
/// and manual ones (F12, "manual-1.png", ...). Without a folder nothing is written. Main thread only.
/// </summary>
public sealed class Screenshots(string? dir, Action<string> log)
{
    private readonly List<string> _pending = [];
    private int _manual;

    /// <summary>True when a screenshot waits for the end of this frame (the frame must then be drawn).</summary>
    public bool HasPending => dir is not null && _pending.Count > 0;

    /// <summary>Asks for "&lt;moment&gt;.png" after the current frame is drawn. Names are reduced to letters, digits, '-' and '_'.</summary>
    public void Request(string moment)
    {
        if (dir is null)
        {
            return;
        }

        string safe = new([.. moment.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')]);
        if (safe.Length > 0 && !_pending.Contains(safe))
        {
            _pending.Add(safe);
        }
    }

    public void RequestManual()
    {
        if (dir is null)
        {
            log("screenshot: start with --screenshot-dir DIR to save screenshots");
            return;
        }
        Request($"manual-{++_manual}");
    }

    /// <summary>Writes the screenshots asked for; call right after the frame is shown.</summary>
    public void TakePending()
    {
        if (_pending.Count == 0 || dir is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"screenshot: cannot create '{dir}': {e.Message}");
            _pending.Clear();
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (string name in _pending)
            {
                string path = Path.Combine(dir, name + ".png");
                log(Raylib.ExportImage(image, path) ? $"screenshot: {path}" : $"screenshot: could not write {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pending.Clear();
        }
    }
}
