namespace Zephra.Client.App.Cli;

/// <summary>
/// The per-profile folders of the client: config (preferences, device id) and data (logs,
/// the embedded server's database). Created on first use.
/// </summary>
public sealed record ProfileFolders(string ConfigDir, string DataDir)
{
    private const string AppFolder = "ZephraTeenPatti";

    /// <summary>Folders for <paramref name="profileName"/>, which must pass <see cref="ClientOptionsParser.IsValidProfile"/>.</summary>
    public static ProfileFolders For(string profileName)
    {
        if (!ClientOptionsParser.IsValidProfile(profileName))
            throw new ArgumentException($"invalid profile name '{profileName}'", nameof(profileName));
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Path.GetTempPath(), "config");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Path.GetTempPath(), "data");
        return new ProfileFolders(Path.Combine(config, AppFolder, profileName), Path.Combine(data, AppFolder, profileName));
    }

    /// <summary>Creates both folders if they do not exist yet.</summary>
    public void Ensure()
    {
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
    }
}
