/*
 * Checks the files a player's profile is kept in: preferences, device id and log, together with
 * the rules that name their folders. Tests write through one object and read back through a fresh
 * one on the same path, so the file is what counts and not values held in memory. Damaged files
 * are planted by hand before opening; loading must then carry on with what is usable, log the
 * problem and keep the bad content under another name.
 */
using System.Text;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so folder and log start empty every time
    /// and cases cannot affect each other.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zephra-prefs-").FullName;
    private readonly MemoryLog _log = new();

    /// <summary>
    /// The cfg folder does not exist at first, so the first save has to create it. Tests that plant
    /// a file create it themselves.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir, "cfg", "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var prefs = new JsonFilePreferences(PrefsPath, _log);
        prefs.SetString("IsSoundOn", "true");
        prefs.SetInt("LastBoot", 500);
        prefs.SetString("Name", "Asha \"A\" ✓");

        var again = new JsonFilePreferences(PrefsPath, _log);
        Assert.True(again.HasKey("IsSoundOn"));
        Assert.Equal("true", again.GetString("IsSoundOn"));
        Assert.Equal(500, again.GetInt("LastBoot"));
        Assert.Equal("Asha \"A\" ✓", again.GetString("Name"));
        Assert.Equal("fallback", again.GetString("Missing", "fallback"));
        // Name holds text that is not a number, so GetInt returns the caller's default instead of
        // throwing.
        Assert.Equal(-1, again.GetInt("Name", -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void CrashDuringAWriteKeepsTheOldValues(int bytesBeforeCrash)
    {
        var prefs = new JsonFilePreferences(PrefsPath, _log);
        prefs.SetString("IsSoundOn", "true");
        prefs.SetString("IsVibrationOn", "false");

        // Takes the place of the step that writes the bytes: it lets 0, 1 or 7 of them through and
        // then fails. The full JSON is longer than 7 bytes, so the written file is incomplete in
        // all three cases.
        void CrashingWrite(Stream stream, byte[] data)
        {
            stream.Write(data, 0, Math.Min(bytesBeforeCrash, data.Length));
            stream.Flush();
            throw new IOException("disk gone");
        }

        var crashing = new JsonFilePreferences(PrefsPath, _log, CrashingWrite);
        crashing.SetString("IsSoundOn", "false");
        // A failed save does not undo the change in memory. This run goes on with "false", while
        // the file still says "true" and the next start reads that.
        Assert.Equal("false", crashing.GetString("IsSoundOn"));
        Assert.True(_log.Contains("disk gone", LogLevel.Error));

        var reread = new JsonFilePreferences(PrefsPath, _log);
        Assert.Equal("true", reread.GetString("IsSoundOn"));
        Assert.Equal("false", reread.GetString("IsVibrationOn"));
        // The failed write must also clean up its temporary file.
        Assert.False(File.Exists(PrefsPath + AtomicFile.TempSuffix));
    }

    [Fact]
    public void TornTemporaryFileFromAKilledProcessIsIgnored()
    {
        var prefs = new JsonFilePreferences(PrefsPath, _log);
        prefs.SetString("IsLoginFB", "true");
        // A killed process cannot clean up, so its temporary file stays behind with cut-off JSON.
        // Loading must go by the real file alone.
        File.WriteAllText(PrefsPath + AtomicFile.TempSuffix, "{\"IsLoginFB\": \"fal");

        var reread = new JsonFilePreferences(PrefsPath, _log);
        Assert.Equal("true", reread.GetString("IsLoginFB"));
        // The next save has to get past the leftover file and still write the old values along
        // with the new one.
        reread.SetString("IsThrow", "false");
        Assert.Equal("true", new JsonFilePreferences(PrefsPath, _log).GetString("IsLoginFB"));
    }

    /// <summary>
    /// "[1, 2]" is valid JSON but not an object of names and values, so it counts as corrupt just
    /// as cut-off text does.
    /// </summary>
    [Theory]
    [InlineData("{\"IsSoundOn\": \"tr")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsLoggedSetAsideAndTreatedAsEmpty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content, Encoding.UTF8);

        var prefs = new JsonFilePreferences(PrefsPath, _log);

        Assert.False(prefs.HasKey("IsSoundOn"));
        Assert.True(_log.Contains("unreadable", LogLevel.Error));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt", Encoding.UTF8));
        // The store stays usable after the bad file is set aside, and its next save makes a good
        // file under the usual name.
        prefs.SetString("IsSoundOn", "true");
        Assert.Equal("true", new JsonFilePreferences(PrefsPath, _log).GetString("IsSoundOn"));
    }

    /// <summary>
    /// The first row is computed, so it is the same on every run. In the second, 0xFF and 0xFE are
    /// bytes that cannot occur in UTF-8. The third is well-formed JSON whose text alone fills the
    /// size cap, so the wrapping around it takes it over and size is the only reason to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptBytes => new()
    {
        { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)((i * 7919) % 251)).ToArray() },
        { "not UTF-8 inside a text", [.. "{\"Guest_Name\":\""u8, 0xFF, 0xFE, .. "\"}"u8] },
        { "a file above the size cap", [.. "{\"Guest_Name\":\""u8, .. Enumerable.Repeat((byte)'x', (int)JsonFilePreferences.MaxFileBytes), .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(CorruptBytes))]
    public void UnusableBytesAreSetAsideUnchanged(string what, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, content);

        var prefs = new JsonFilePreferences(PrefsPath, _log);

        Assert.False(prefs.HasKey("Guest_Name"), what);
        Assert.True(_log.Contains("unreadable", LogLevel.Error), what);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + JsonFilePreferences.CorruptSuffix));
        // The unusable file is moved, not copied: nothing is left under the usual name until the
        // next save.
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void ValuesOfTheWrongKindAreIgnoredAndTheFileIsCopiedAside()
    {
        // An array, an object and a null are refused one by one while FB_Name survives, so one
        // wrong entry does not cost the others. This is a warning and not an error, but the
        // complete file is still copied aside so the refused values are not lost.
        const string content = """{ "IsSoundOn": ["true"], "Guest_Name": { "a": 1 }, "Mute": null, "FB_Name": "Kept" }""";
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);

        var prefs = new JsonFilePreferences(PrefsPath, _log);

        Assert.Equal("Kept", prefs.GetString("FB_Name"));
        Assert.False(prefs.HasKey("IsSoundOn") || prefs.HasKey("Guest_Name") || prefs.HasKey("Mute"));
        Assert.True(_log.Contains("not a text", LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(PrefsPath + JsonFilePreferences.CorruptSuffix));
    }

    [Fact]
    public void NonTextValuesWrittenByHandAreReadAsTheirText()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // A number or boolean is taken as its JSON text, 500 or true. An object has no such plain
        // text and is left out, as if the key were missing.
        File.WriteAllText(PrefsPath, "{\"LastBoot\": 500, \"IsSoundOn\": true, \"Nested\": {}}");
        var prefs = new JsonFilePreferences(PrefsPath, _log);
        Assert.Equal(500, prefs.GetInt("LastBoot"));
        Assert.Equal("true", prefs.GetString("IsSoundOn"));
        Assert.False(prefs.HasKey("Nested"));
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKept()
    {
        var path = Path.Combine(_dir, "cfg", "device-id");
        var first = DeviceIdentity.LoadOrCreate(path, _log);
        var second = DeviceIdentity.LoadOrCreate(path, _log);
        Assert.Matches("^[0-9a-f]{16}$", first);
        Assert.Equal(first, second);

        // Sixteen lower-case hex digits are the accepted form. Other content is replaced by a new
        // id, which must be saved as well, or each start would look like a new device; the last
        // load checks that.
        File.WriteAllText(path, "not-an-id");
        var third = DeviceIdentity.LoadOrCreate(path, _log);
        Assert.Matches("^[0-9a-f]{16}$", third);
        Assert.NotEqual(first, third);
        Assert.Equal(third, DeviceIdentity.LoadOrCreate(path, _log));
    }

    /// <summary>
    /// A variable that is missing or holds a relative path is passed over in favour of the usual
    /// folder under HOME, as the relative/cfg row shows.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", "/x/data", "/home/p", "/x/cfg/zephra-teenpatti/alice", "/x/data/zephra-teenpatti/alice")]
    [InlineData(null, null, "/home/p", "/home/p/.config/zephra-teenpatti/alice", "/home/p/.local/share/zephra-teenpatti/alice")]
    [InlineData("relative/cfg", "", "/home/p", "/home/p/.config/zephra-teenpatti/alice", "/home/p/.local/share/zephra-teenpatti/alice")]
    public void ProfileFoldersFollowXdgRules(string? config, string? data, string home, string expectedConfig, string expectedData)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["HOME"] = home };
        // Variables are read through the given function, so the test needs no change to the real
        // environment of the process.
        var paths = new ProfilePaths("alice", k => env.GetValueOrDefault(k));
        Assert.Equal(expectedConfig, paths.ConfigDirectory);
        Assert.Equal(expectedData, paths.DataDirectory);
        Assert.Equal(Path.Combine(expectedConfig, "prefs.json"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(expectedData, "client.log"), paths.LogFile);
    }

    /// <summary>
    /// Colons, slashes and brackets become underscores, while dots, digits and letters stay:
    /// "[::1]:8000" turns into "___1__8000". Without slashes, ".." cannot lead out of the profile
    /// folder. With no server the name has no suffix.
    /// </summary>
    [Theory]
    [InlineData(null, "device-secret")]
    [InlineData("games.example.com:9000", "device-secret-games.example.com_9000")]
    [InlineData("127.0.0.1:8000", "device-secret-127.0.0.1_8000")]
    [InlineData("[::1]:8000", "device-secret-___1__8000")]
    [InlineData("../../etc/passwd:1", "device-secret-.._.._etc_passwd_1")]
    public void EachServerKeepsItsOwnDeviceSecretFileInTheProfile(string? server, string file)
    {
        var paths = new ProfilePaths("alice", k => k == "HOME" ? "/home/a" : null);

        Assert.Equal(Path.Combine(paths.ConfigDirectory, file), paths.DeviceSecretFileFor(server));
    }

    /// <summary>
    /// The profile name becomes a folder name, so a separator, a leading dot or a space is refused
    /// outright and not rewritten as it is for server names.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("name with space")]
    public void ProfileNamesThatLeaveTheAppFolderAreRefused(string name) =>
        Assert.Throws<ArgumentException>(() => new ProfilePaths(name, _ => null));

    [Fact]
    public void FileLogAppendsAndRollsOver()
    {
        var path = Path.Combine(_dir, "data", "client.log");
        using (var log = new FileLog(path) { MaxBytes = 200 })
        {
            for (int i = 0; i < 10; i++)
            {
                log.Info($"line {i}");
            }
        }

        // The ".1" file exists only after a rollover, so both files are joined before looking for
        // the last line.
        var all = (File.Exists(path + ".1") ? File.ReadAllText(path + ".1") : "") + File.ReadAllText(path);
        Assert.Contains("line 9", all);
        // Allows twice MaxBytes, so the check does not depend on exactly which line sets off the
        // rollover.
        Assert.True(new FileInfo(path).Length <= 400);
    }
}
