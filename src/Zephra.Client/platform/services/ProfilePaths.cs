namespace Zephra.Client.Platform;

/// <summary>
/// Where one profile keeps its files: settings under <c>$XDG_CONFIG_HOME</c> (or <c>~/.config</c>)
/// and data under <c>$XDG_DATA_HOME</c> (or <c>~/.local/share</c>), each in
/// <c>zephra-teenpatti/&lt;profile&gt;/</c>. Relative XDG values are ignored, as the XDG rules say.
/// Directories are created on first use, not here.
/// </summary>
public sealed class ProfilePaths
{
    public const string AppFolder = "zephra-teenpatti";
    public const string DefaultProfile = "default";

    /// <param name="profile">A plain folder name: letters, digits, '-', '_' and '.', not starting with '.', at most 64 characters.</param>
    /// <param name="environment">Reads an environment variable (default: the process environment).</param>
    /// <exception cref="ArgumentException">The profile name is not a plain folder name.</exception>
    public ProfilePaths(string profile = DefaultProfile, Func<string, string?>? environment = null)
    {
        if (!IsValidProfileName(profile))
        {
            throw new ArgumentException($"profile name '{profile}' must be 1-64 letters, digits, '-', '_' or '.', not starting with '.'", nameof(profile));
        }

        environment ??= Environment.GetEnvironmentVariable;
        Profile = profile;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        ConfigDirectory = System.IO.Path.Combine(Base(environment("XDG_CONFIG_HOME"), home, ".config"), AppFolder, profile);
        DataDirectory = System.IO.Path.Combine(Base(environment("XDG_DATA_HOME"), home, ".local", "share"), AppFolder, profile);
    }

    public string Profile { get; }

    public string ConfigDirectory { get; }

    public string DataDirectory { get; }

    public string PreferencesFile => System.IO.Path.Combine(ConfigDirectory, "prefs.json");

    public string DeviceIdFile => System.IO.Path.Combine(ConfigDirectory, "device-id");

    /// <summary>The secret the embedded game server issued to this device; see <see cref="DeviceSecretFile"/>.</summary>
    public string DeviceSecretFile => System.IO.Path.Combine(ConfigDirectory, "device-secret");

    /// <summary>
    /// The secret the game server at <paramref name="server"/> ("host:port"; null for the embedded
    /// server) issued to this device. Each server issues and checks its own secret, so a profile
    /// that plays on two servers keeps one file a server: one shared file would hold only the last
    /// server's secret and lock the device out of the other. The embedded server keeps
    /// <see cref="DeviceSecretFile"/>, where a profile kept its only secret before. The server's
    /// name becomes part of a file name, so anything but letters, digits, '.' and '-' (a path separator
    /// above all) is replaced.
    /// </summary>
    public string DeviceSecretFileFor(string? server)
    {
        if (server is null)
        {
            return DeviceSecretFile;
        }

        var name = new string([.. server.Take(100).Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_')]);
        return System.IO.Path.Combine(ConfigDirectory, "device-secret-" + name);
    }

    public string LogFile => System.IO.Path.Combine(DataDirectory, "client.log");

    /// <summary>True for names that stay one folder below the app folder.</summary>
    public static bool IsValidProfileName(string? name) =>
        name is { Length: > 0 and <= 64 }
        && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static string Base(string? xdg, string home, params string[] fallback) =>
        xdg is { Length: > 0 } && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine([home, .. fallback]);
}
