/*
 * Starts the desktop platform several times against one temporary folder and checks that what a
 * profile saves outlives the run that saved it, yet stays out of other profiles. Both XDG
 * variables are redirected below that folder, so config and data land in separate subfolders,
 * which Dispose removes after the test.
 */
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public sealed class DesktopPlatformTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zephra-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private DesktopSettings Settings(string profile) => new()
    {
        Profile = profile,
        Environment = name => name switch
        {
            "XDG_CONFIG_HOME" => Path.Combine(_dir, "config"),
            "XDG_DATA_HOME" => Path.Combine(_dir, "data"),
            _ => null,
        },
    };

    [Fact]
    public void ProfilesKeepSeparateIdsAndPreferencesAcrossRuns()
    {
        // The first run is disposed before the same profile opens again, so the second has to pick
        // up the id and the sound setting from what the first left on disk.
        string aliceId;
        using (var alice = DesktopPlatform.Create(Settings("alice")))
        {
            aliceId = alice.Services.Native!.DeviceId;
            alice.Services.Preferences.SetString("IsSoundOn", "false");
            alice.Scene.Frame(0.016);
        }

        using var again = DesktopPlatform.Create(Settings("alice"));
        using var bob = DesktopPlatform.Create(Settings("bob"));

        Assert.Equal(aliceId, again.Services.Native!.DeviceId);
        Assert.NotEqual(aliceId, bob.Services.Native!.DeviceId);
        Assert.Equal("false", again.Services.Preferences.GetString("IsSoundOn"));
        Assert.False(bob.Services.Preferences.HasKey("IsSoundOn"));
        Assert.True(File.Exists(Path.Combine(_dir, "config", "zephra-teenpatti", "alice", "prefs.json")));
        Assert.Contains("platform ready", File.ReadAllText(Path.Combine(_dir, "data", "zephra-teenpatti", "alice", "client.log")));
    }
}
