/*
 * Probes fixed font folders once per process and keeps the paths, so a font installed later goes
 * unseen until restart.
 */
namespace Zephra.Client.App;

/// <summary>Finds the DejaVu Sans faces on this machine; null when a face is missing.</summary>
public static class FontFiles
{
    /// <summary>
    /// Must stay above the properties: static initialisers run in textual order, and Find would
    /// otherwise loop over null.
    /// </summary>
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        "C:/Windows/Fonts",
        "/Library/Fonts",
    ];

    public static string? Regular { get; } = Find("DejaVuSans.ttf");

    /// <summary>
    /// When null, FontSet.Rasterise uses the regular face for bold.
    /// </summary>
    public static string? Bold { get; } = Find("DejaVuSans-Bold.ttf");

    private static string? Find(string file)
    {
        // Earlier folders win; subfolders are not searched.
        foreach (string dir in Folders)
        {
            string path = Path.Combine(dir, file);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
