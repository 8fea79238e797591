using System.Text.Json.Nodes;
using Zephra.Client.App;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Screens;
using Zephra.Client.Frontend.Social;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Support;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Frontend;

/// <summary>HTTP answered by path, on the next frame like the real service; unanswered paths fail as unreachable.</summary>
internal sealed class RoutedHttp(Scene scene) : IHttp
{
    public Dictionary<string, string> Answers { get; } = [];

    public List<string> Requests { get; } = [];

    /// <summary>Paths whose requests are held until <see cref="Release"/>.</summary>
    public HashSet<string> Held { get; } = [];

    private readonly List<(string Path, Action Finish)> _held = [];

    public int RequestsTo(string path) => Requests.Count(r => new Uri(r).PathAndQuery == path);

    public HttpOperation<string> GetText(string url, Action<HttpResult<string>>? onDone = null)
    {
        Requests.Add(url);
        var op = new HttpOperation<string>();
        string path = new Uri(url).PathAndQuery;
        void Finish()
        {
            var result = Answers.TryGetValue(path, out var body)
                ? new HttpResult<string>(200, body, null)
                : new HttpResult<string>(0, null, "unreachable");
            Complete(op, result);
            onDone?.Invoke(result);
        }
        if (Held.Contains(path))
        {
            _held.Add((path, Finish));
        }
        else
        {
            scene.Dispatcher.Enqueue(Finish);
        }

        return op;
    }

    public HttpOperation<byte[]> GetBytes(string url, Action<HttpResult<byte[]>>? onDone = null)
    {
        Requests.Add(url);
        var op = new HttpOperation<byte[]>();
        var result = new HttpResult<byte[]>(200, [0x89, (byte)'P', (byte)'N', (byte)'G'], null);
        scene.Dispatcher.Enqueue(() =>
        {
            Complete(op, result);
            onDone?.Invoke(result);
        });
        return op;
    }

    public void Release(string path)
    {
        foreach (var (p, finish) in _held.Where(h => h.Path == path).ToList())
        {
            _held.RemoveAll(h => h.Path == p);
            scene.Dispatcher.Enqueue(finish);
        }
        Held.Remove(path);
    }

    private static void Complete<T>(HttpOperation<T> op, HttpResult<T> result) => op.Complete(result);
}

/// <summary>
/// The client's real screens (loading, sign-in, lobby, boot panels, table) in a headless host, with
/// a scripted multiplayer library (a fresh one per scene load), HTTP answered by path, recording
/// native services, the local social sign-in over an in-memory account server, and preferences
/// that survive scene reloads.
/// </summary>
internal sealed class FrontendRig : IDisposable
{
    public const string DeviceId = "0123456789abcdef";
    public const string MaintenancePath = "/zrk/api/get_val";

    public FrontendRig(Action<MemoryPreferences>? prefs = null)
    {
        RunStatics.ResetAll();
        ConnectionSettings.Current = ConnectionSettings.ForServer("127.0.0.1", 8000);
        Native.DeviceId = DeviceId;
        prefs?.Invoke(Prefs);
        var services = new Services { Native = Native, Preferences = Prefs };
        services.Set<Func<IMultiplayerClient>>(() =>
        {
            var client = new ScriptedMultiplayerClient();
            Clients.Add(client);
            return client;
        });
        Host = new HeadlessHost(null, services);
        Http = new RoutedHttp(Host.Scene);
        Http.Answers["/json"] = "{\"ip\":\"203.0.113.7\"}";
        OpenServer();
        services.Http = Http;
        SocialApi = new FakeSocialAccountsApi(Host.Scene.Dispatcher);
        SocialBook = new LocalSocialAccountBook(null);
        services.SocialSignIn = new LocalSocialSignIn(Host.Scene, SocialBook, SocialApi);
        services.RewardedVideo = new InWindowRewardedVideo(Host.Scene);
        Host.Scene.Builder = ClientSceneBuilder.Build;
        Host.Scene.LoadScene();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public MemoryPreferences Prefs { get; } = new();

    public RecordingNativeServices Native { get; } = new();

    public RoutedHttp Http { get; }

    public FakeSocialAccountsApi SocialApi { get; }

    public LocalSocialAccountBook SocialBook { get; }

    public List<ScriptedMultiplayerClient> Clients { get; } = [];

    /// <summary>The library of the current scene load.</summary>
    public ScriptedMultiplayerClient Net => Clients[^1];

    public LoginScript Login => LoginScript.instance!;

    public LobbyScript Lobby => LobbyScript.instance!;

    public Listener Listener => Host.Find(FrontendScene.SessionObjectName)!.GetComponent<Listener>()!;

    public bool LoadingScreenShown => Host.IsVisible("LoadingScreen");

    public bool SignInShown => Host.IsVisible("Login/LoginPanel");

    public bool LobbyShown => Host.IsVisible("Lobby");

    public bool LoadingOverlayShown => Host.IsVisible(FrontendScene.LoadAlertName);

    public bool Visible(string path) => Host.IsVisible(path);

    public string? Text(string path) => Host.GetText(path);

    /// <summary>The maintenance check answers "open".</summary>
    public void OpenServer() => Http.Answers[MaintenancePath] = "{\"status\":1,\"message\":\"\",\"time\":0}";

    public void Maintenance(int status, long seconds) =>
        Http.Answers[MaintenancePath] = $"{{\"status\":{status},\"message\":\"soon\",\"time\":{seconds}}}";

    /// <summary>Runs frames until the loading bar has filled.</summary>
    public void FinishLoading() => Host.Step(LoadingScreenLayout.LoadingTime + 0.5);

    /// <summary>Presses the guest button and lets the maintenance check answer.</summary>
    public void PressGuest()
    {
        Assert.True(Host.Click("Login/LoginPanel/GuestButton"), "the guest button could not be pressed");
        Host.Step(0.1);
    }

    /// <summary>Delivers a connect result, the library first reporting <paramref name="state"/>.</summary>
    public void Connect(byte result, byte state = ConnectionState.Connected)
    {
        Net.QueueConnectDone(result, state);
        Host.Step();
    }

    /// <summary>From a fresh start to the lobby as a guest.</summary>
    public void SignInAsGuest()
    {
        FinishLoading();
        PressGuest();
        Connect(ResultCode.Success);
    }

    /// <summary>A player-details answer built from a few members (the rest take plausible values).</summary>
    public static string Details(long balance = 100000, double bonusMs = 3_600_000, long lockCode = 0, int vip = 0,
        int eventId = 0, long freeChips = 0, string popupMsg = "", int gold = 10, int hammers = 1) =>
        new JsonObject
        {
            ["BalanceChips"] = balance,
            ["BonusRemainTime"] = bonusMs,
            ["RefrrelCode"] = 123456,
            ["RefrrelStatus"] = 0,
            ["Player_Gold"] = gold,
            ["Player_Hammer"] = hammers,
            ["Vip_Status"] = vip,
            ["FREE_CHIPS"] = freeChips,
            ["Popup_Event_Id"] = eventId,
            ["POPUP_MSG"] = popupMsg,
            ["LockCode"] = lockCode,
        }.ToJsonString();

    public void AnswerDetails(string details)
    {
        Net.QueueZoneRpcDone("sendPlayerDetailsToUserRpc", details);
        Host.Step();
    }

    public void Dispose() => RunStatics.ResetAll();
}
