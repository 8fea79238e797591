using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Protocol;

/// <summary>
/// The connection's part of the client scene in a headless host: the session with its receiver on
/// "Main Camera", the sign-in screen, the lobby (hidden until signed in), the table screen and the
/// loading overlay, with a scripted library (a fresh one per scene load), scripted HTTP and
/// recording native services.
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
        Host.Step();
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

    public string? LoadingText => Host.GetText("LoadAlert/Text");

    public bool DisconnectingShown => Host.IsVisible("Table/DisconnectingPanel");

    public bool SignInShown => Host.IsVisible("Login/LoginPanel");

    public bool LobbyShown => Host.IsVisible("Lobby");

    public bool ServerErrorShown => Host.IsVisible("Login/ServerError");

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

    /// <summary>
    /// Builds the connection's part of the client scene: the session and receiver on "Main Camera",
    /// the sign-in screen with its error and maintenance panels, the hidden lobby, the table screen
    /// with its disconnecting panel, and the loading overlay.
    /// </summary>
    public static void BuildScene(Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene.Root);
        camera.AddComponent<ServerSession>();
        camera.AddComponent<Listener>();

        var lobby = new SceneObject("Lobby", scene.Root);
        lobby.SetActive(false);
        lobby.AddComponent<LobbyScript>();

        var login = new SceneObject("Login", scene.Root);
        var loginPanel = new SceneObject("LoginPanel", login);
        var error = new SceneObject("Error", loginPanel);
        var errorText = error.AddComponent<Text>();
        error.SetActive(false);
        var serverError = new SceneObject("ServerError", login);
        serverError.SetActive(false);
        var loginScript = login.AddComponent<LoginScript>();
        loginScript.goLogin = loginPanel;
        loginScript.lobbyPanel = lobby;
        loginScript.ServerMaintanancePanel = serverError;
        loginScript.txtError = errorText;

        var table = new SceneObject("Table", scene.Root);
        new SceneObject("Content", table).SetActive(false);
        var disconnecting = new SceneObject("DisconnectingPanel", table);
        disconnecting.SetActive(false);
        var tableScript = table.AddComponent<GamePlayScript>();
        tableScript.DisconnectingPanel = disconnecting;
        tableScript.LobbyScreen = lobby;

        var alert = new SceneObject("LoadAlert", scene.Root);
        var alertText = new SceneObject("Text", alert).AddComponent<Text>();
        var alertScript = alert.AddComponent<LoadAlertScript>();
        alertScript.txtLoading = alertText;
    }
}
