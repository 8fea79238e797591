using Zephra.Client.App;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Protocol;

/// <summary>
/// The client scene as the game builds it (loading screen, session and receiver on "Main Camera",
/// sign-in screen, lobby, table screen, loading overlay) in a headless host, run to the sign-in
/// screen, with a scripted library (a fresh one per scene load), scripted HTTP and recording
/// native services.
/// </summary>
internal sealed class ConnectionRig : IDisposable
{
    public const string DeviceId = "0123456789abcdef";

    public ConnectionRig()
    {
        RunStatics.ResetAll();
        Native.DeviceId = DeviceId;
        var services = new Services { Native = Native };
        services.Set<Func<IMultiplayerClient>>(() =>
        {
            var client = new ScriptedMultiplayerClient();
            Clients.Add(client);
            return client;
        });
        Host = new HeadlessHost(BuildScene, services);
        Http = new ScriptedHttp(Host.Scene);
        services.Http = Http;
        FinishLoading(Host);
        // The sign-in screen's address lookup at start: answered (unreachable) and forgotten.
        Http.AnswerAll(false);
        Http.Requests.Clear();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingNativeServices Native { get; } = new();

    public ScriptedHttp Http { get; }

    /// <summary>One scripted library per scene load, oldest first.</summary>
    public List<ScriptedMultiplayerClient> Clients { get; } = [];

    /// <summary>The library of the current scene load.</summary>
    public ScriptedMultiplayerClient Net => Clients[^1];

    public int Loads => Host.Scene.LoadCount;

    public Listener Listener => Host.Find("Main Camera")!.GetComponent<Listener>()!;

    public LoginScript Login => LoginScript.instance!;

    public GamePlayScript TableScreen => GamePlayScript.instance!;

    public bool LoadingShown => Host.IsVisible("LoadAlert");

    public string? LoadingText => Host.GetText("LoadAlert/Box/Text");

    public bool DisconnectingShown => Host.IsVisible("GamePlay/TableContent/DisconnectingPanel");

    public bool SignInShown => Host.IsVisible("Login/LoginPanel");

    public bool LobbyShown => Host.IsVisible("Lobby");

    public bool ServerErrorShown => Host.IsVisible("Login/ServerMaintanancePanel");

    public IEnumerable<string> LogLines => Host.Log!.Entries.Select(e => e.Message);

    /// <summary>Delivers a connect result on the next frame, the library first reporting <paramref name="state"/>.</summary>
    public void Connect(byte result, byte state)
    {
        Net.QueueConnectDone(result, state);
        Host.Step();
    }

    /// <summary>Signs in: a successful connect that opens the lobby.</summary>
    public void SignIn(string userName = DeviceId)
    {
        ServerSession.username = userName;
        Connect(ResultCode.Success, ConnectionState.Connected);
    }

    /// <summary>Signs in and sits at a table in <paramref name="roomId"/>.</summary>
    public void SitAtTable(string roomId = "room-7")
    {
        SignIn();
        ServerSession.currentRoomId = roomId;
        var table = TableScreen;
        table.currentGameRoomId = roomId;
        table.Owner.GetChild(0).SetActive(true);
        table.isGameScreenActive = true;
        Host.Find("Lobby")!.SetActive(false);
    }

    /// <summary>A dropped connection that the library reports as recoverable (state disconnected).</summary>
    public void Drop() => Connect(ResultCode.ConnectionErrorRecoverable, ConnectionState.Disconnected);

    public void Dispose() => RunStatics.ResetAll();

    /// <summary>The game's own scene builder, run to the end of the loading bar (the sign-in screen shows).</summary>
    public static void BuildScene(Scene scene) => ClientSceneBuilder.Build(scene);

    /// <summary>Runs frames until the loading bar has filled and the sign-in screen shows.</summary>
    public static void FinishLoading(HeadlessHost host) => host.Step(LoadingScreenLayout.LoadingTime + 0.5);
}
