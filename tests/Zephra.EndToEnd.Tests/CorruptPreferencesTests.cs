/*
 * Starts a real client process on four kinds of spoiled preferences file and checks, from the disk
 * and the log after start-up, that defaults took its place and its bytes were kept.
 */
using System.Text;
using Zephra.EndToEnd.Tests.Support;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The real client started on a preferences file spoiled on disk: it starts, keeps the spoiled file
/// aside unchanged, seeds its defaults and says so in its log.
/// </summary>
[Collection(ClientProcess.Collection)]
public sealed class CorruptPreferencesTests
{
    /// <summary>
    /// The first and third samples hold a readable IsSoundOn of "false", so the seeded "true" shows
    /// that nothing was salvaged from them. The last is well-formed JSON whose string alone is 2
    /// &lt;&lt; 20 = 2,097,152 characters, so its size is what sets it apart.
    /// </summary>
    public static TheoryData<string, byte[]> SpoiledFiles => new()
    {
        { "cut off", """{ "IsSoundOn": "false", "Guest_Na"""u8.ToArray() },
        { "binary garbage", Enumerable.Range(0, 2048).Select(i => (byte)((i * 7919) % 256)).ToArray() },
        { "a list, not an object", """["IsSoundOn", "false"]"""u8.ToArray() },
        { "two megabytes", Encoding.UTF8.GetBytes("{\"Guest_Name\":\"" + new string('x', 2 << 20) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(SpoiledFiles))]
    public async Task ASpoiledPreferencesFileIsSetAsideAndTheClientStartsOnDefaults(string what, byte[] content)
    {
        using var client = new ClientProcess();
        client.SeedPreferences(content);

        await client.StartAsync();

        var seeded = client.ReadPreferences();
        Assert.Equal("true", seeded["IsSoundOn"]);
        Assert.Equal("false", seeded["IsVibrationOn"]);
        Assert.Equal("false", seeded["IsLoginFB"]);
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(client.PreferencesFile + ".corrupt")), $"{what}: the file set aside is not the spoiled one");
        Assert.Contains("is unreadable and was set aside", client.Output, StringComparison.Ordinal);
        Assert.Equal(0, client.Signal("TERM", TimeSpan.FromSeconds(20)));
    }
}
