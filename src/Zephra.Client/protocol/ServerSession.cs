using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

/// <summary>
/// Holder of the one connection to the game server: its settings, the session identity and the
/// server's sender name. When it starts it initialises the multiplayer library and registers the
/// <see cref="Listener"/> for every kind of event; when the app quits it disconnects.
/// </summary>
public sealed class ServerSession : Behaviour
{
    /// <summary>Seconds the library may take to recover a dropped connection.</summary>
    public const int RECOVERY_ALLOWANCE_SECONDS = 15;

    /// <summary>Name of the scene object whose receiver is taken when none was given.</summary>
    public const string LISTENER_OBJECT_NAME = "Main Camera";

    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static ServerSession() => RunStatics.Own(typeof(ServerSession), nameof(instance));

    /// <summary>The user name under which the client connects and is seated (the device id).</summary>
    public static string username = string.Empty;

    /// <summary>Id of the room being joined or seated in; every room request names it.</summary>
    public static string currentRoomId = string.Empty;

    /// <summary>The user signed in with Facebook.</summary>
    public static bool isFbLogin;

    /// <summary>Seats per room.</summary>
    public const int MAXIMUM_PLAYERS = GameConstant.MAX_PLAYERS_ON_TABLE;

    /// <summary>Seconds per turn.</summary>
    public const int TURN_TIME = GameConstant.TURN_TIME;

    /// <summary>The one session object; the first one created wins, and its destruction clears it.</summary>
    public static ServerSession? instance;

    /// <summary>
    /// The multiplayer library of this scene load, made when the session object is created (by the
    /// scene's <c>Func&lt;IMultiplayerClient&gt;</c> service when one is set, else a
    /// <see cref="MultiplayerClient"/>) and closed when it is destroyed. A scene reload therefore
    /// makes a fresh one, and no receiver of the old scene is ever called again. Read it each time;
    /// do not keep it. Main loop only.
    /// </summary>
    public static IMultiplayerClient? Client { get; private set; }


    /// <summary>The sender name under which the game server posts its room chat.</summary>
    public static string SERVER_NAME => ConnectionSettings.Current.ServerName;

    /// <summary>Identifies the game to the multiplayer service.</summary>
    public string appKey = ConnectionSettings.Current.AppKey;

    /// <summary>The game server's host.</summary>
    public string ipAddress = ConnectionSettings.Current.Host;

    /// <summary>The game server's port.</summary>
    public int Port = ConnectionSettings.Current.Port;

    /// <summary>The receiver to register; when empty at start, the one on "Main Camera".</summary>
    public Listener? listen;

    protected override void Awake()
    {
        if (instance is not null)
        {
            return;
        }

        instance = this;
        var services = Scene!.Services;
        ProtocolLog.Target = Scene.Log;
        GameConstant.TimeUtils.Clock = Scene.Clock;
        Client = services.Get<Func<IMultiplayerClient>>()?.Invoke() ?? new MultiplayerClient();
    }

    protected override void Start()
    {
        if (instance != this || Client is null)
        {
            return;
        }

        listen ??= Scene?.FindByName(LISTENER_OBJECT_NAME)?.GetComponent<Listener>();
        Client.Initialize(appKey, ipAddress, Port);
        Client.SetRecoveryAllowance(RECOVERY_ALLOWANCE_SECONDS);
        if (Scene is not null)
        {
            Client.SetConnectCredentials(new ConnectCredentials(Scene.Services));
        }

        if (listen is not null)
        {
            Client.AddConnectionRequestListener(listen);
            Client.AddChatRequestListener(listen);
            Client.AddLobbyRequestListener(listen);
            Client.AddNotificationListener(listen);
            Client.AddRoomRequestListener(listen);
            Client.AddUpdateRequestListener(listen);
            Client.AddZoneRequestListener(listen);
            Client.AddTurnBasedRoomListener(listen);
        }
        else
        {
            ProtocolLog.Line($"No receiver on \"{LISTENER_OBJECT_NAME}\": the game server's answers will go unheard");
        }
        if (Scene?.Services.Native is { } native)
        {
            UserDetails.AndroidId = native.DeviceId;
            UserDetails.PackageName = native.PackageId;
        }
        else
        {
            ProtocolLog.Line("No native services: the device id stays empty and sign-in cannot connect");
        }
    }

    protected override void OnApplicationQuit() => Client?.Disconnect();

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }

        instance = null;
        var client = Client;
        Client = null;
        client?.Disconnect();
        (client as IDisposable)?.Dispose();
    }
}
