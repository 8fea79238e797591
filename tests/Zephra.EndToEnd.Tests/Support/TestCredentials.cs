using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Zephra.Multiplayer;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// The device secret and social token a <see cref="TestClient"/> presents. By default one set per
/// user name and server port: a new client of the same user on the same server is the same device
/// restarted, and presents the secret an earlier one was issued. A test of another device that
/// copies a name gets a set of its own (<see cref="Stranger"/>).
/// </summary>
public sealed class TestCredentials : IConnectCredentials
{
    private static readonly ConcurrentDictionary<(int Port, string User), TestCredentials> Devices = new();

    private volatile string? _secret;

    public string? DeviceSecret
    {
        get => _secret;
        set => _secret = value;
    }

    public string? SocialAccessToken { get; set; }

    /// <summary>The credentials of the device <paramref name="userName"/> on the server at <paramref name="port"/>.</summary>
    public static TestCredentials Device(int port, string userName) => Devices.GetOrAdd((port, userName), _ => new TestCredentials());

    /// <summary>Credentials no other client shares: a device that never signed in here.</summary>
    public static TestCredentials Stranger() => new();

    public void KeepDeviceSecret(string secret) => _secret = secret;

    /// <summary>Creates an account of the server's social sign-in stand-in; its id and access token.</summary>
    public static async Task<(string Id, string Token)> SocialAccountAsync(int port, string name)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TestClient.Patience };
        using var response = await http.PostAsJsonAsync("/social/accounts", new { name });
        response.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return ((string)body["id"]!, (string)body["access_token"]!);
    }
}
