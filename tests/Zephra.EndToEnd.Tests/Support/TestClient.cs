using System.Text.Json;
using Zephra.Multiplayer;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>A real library client with a recording listener and helpers that pump it until an event arrives.</summary>
public sealed class TestClient : IDisposable
{
    /// <summary>Generous: loopback answers in milliseconds, but CI machines stall.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HashSet<int> _taken = [];

    /// <param name="credentials">What the client proves itself with; by default the device of <paramref name="userName"/> on this port (see <see cref="TestCredentials"/>).</param>
    public TestClient(string userName, int port, string host = "127.0.0.1", int recoverySeconds = 15, int eventQueueCapacity = MultiplayerClient.DefaultEventQueueCapacity, TestCredentials? credentials = null)
    {
        UserName = userName;
        Credentials = credentials ?? TestCredentials.Device(port, userName);
        Client = new MultiplayerClient { EventQueueCapacity = eventQueueCapacity };
        Client.Initialize("0f3a9c2e-41b7-4d2a-8", host, port);
        Client.SetConnectCredentials(Credentials);
        Client.SetRecoveryAllowance(recoverySeconds);
        Client.AddConnectionRequestListener(Heard);
        Client.AddChatRequestListener(Heard);
        Client.AddLobbyRequestListener(Heard);
        Client.AddNotificationListener(Heard);
        Client.AddRoomRequestListener(Heard);
        Client.AddUpdateRequestListener(Heard);
        Client.AddZoneRequestListener(Heard);
        Client.AddTurnBasedRoomListener(Heard);
    }

    public string UserName { get; }

    public MultiplayerClient Client { get; }

    public TestCredentials Credentials { get; }

    public RecordingListener Heard { get; } = new();

    /// <summary>The authentication data the game builds, with the parts a test may spoil.</summary>
    public static string AuthData(
        string userName,
        string? playerName = null,
        string? deviceId = null,
        string valid = "Zephra7",
        int versionCode = 80,
        string userType = "guest",
        string? userToken = null,
        string? displayName = null,
        string pictureRef = "pic0") =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["DisplayName"] = displayName ?? "Guest " + userName,
            ["PlayerName"] = playerName ?? userName,
            ["UserToken"] = userToken ?? userName,
            ["UserType"] = userType,
            ["DeviceId"] = deviceId ?? userName,
            ["ImeiId"] = "Android",
            ["VersionCode"] = versionCode,
            ["IpAddress"] = "",
            ["Valid"] = valid,
            ["ProfilePicURL"] = pictureRef,
        });

    /// <summary>Pumps until the next not yet consumed event called <paramref name="name"/> (matching <paramref name="match"/>) arrives; earlier events stay available.</summary>
    public async Task<T> WaitFor<T>(string name, Func<T, bool>? match = null)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Client.Update();
            var all = Heard.All;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Name == name && all[i].Payload is T payload && (match is null || match(payload)) && !_taken.Contains(i))
                {
                    _taken.Add(i);
                    return payload;
                }
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{UserName}: no {name} within {Patience.TotalSeconds} s; heard: {string.Join(", ", all.Select(h => h.Name + "=" + h.Payload))}");
            }

            await Task.Delay(5);
        }
    }

    public async Task<byte> ConnectAsync(string? authData = null)
    {
        Client.Connect(UserName, authData ?? AuthData(UserName));
        return (await WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result;
    }

    /// <summary>Signs in with the social account <paramref name="socialId"/>, presenting <paramref name="accessToken"/>.</summary>
    public Task<byte> ConnectSocialAsync(string socialId, string accessToken, string? displayName = null, string pictureRef = "pic0")
    {
        Credentials.SocialAccessToken = accessToken;
        return ConnectAsync(AuthData(UserName, userType: "fb", userToken: socialId, displayName: displayName, pictureRef: pictureRef));
    }

    /// <summary>Creates a turn-based room and returns its id.</summary>
    public async Task<string> CreateRoomAsync(string name, int maxUsers = 5, IDictionary<string, string>? properties = null, int turnTime = 20)
    {
        Client.CreateTurnRoom(name, UserName, maxUsers, properties ?? new Dictionary<string, string>(), turnTime);
        var created = await WaitFor<RoomEvent>(nameof(RecordingListener.onCreateRoomDone));
        Assert.Equal(ResultCode.Success, created.Result);
        return created.Data!.Id;
    }

    /// <summary>Subscribes to and joins a room, as the game does, and returns the join result.</summary>
    public async Task<byte> EnterRoomAsync(string roomId)
    {
        Client.SubscribeRoom(roomId);
        var subscribed = await WaitFor<RoomEvent>(nameof(RecordingListener.onSubscribeRoomDone), e => e.Data?.Id == roomId || e.Data is null);
        Assert.Equal(ResultCode.Success, subscribed.Result);
        Client.JoinRoom(roomId);
        return (await WaitFor<RoomEvent>(nameof(RecordingListener.onJoinRoomDone))).Result;
    }

    /// <summary>Opens a Limit table with a boot of 500 and takes a seat at it; returns the room's id.</summary>
    public async Task<string> OpenLimit500Async(string roomName = "LimitGame1700000000077")
    {
        string room = await CreateRoomAsync(roomName, properties: DealerServer.Limit500);
        Assert.Equal(ResultCode.Success, await EnterRoomAsync(room));
        return room;
    }

    public void Dispose() => Client.Dispose();
}
