using Microsoft.Extensions.Logging;
using Zephra.Server.Economy;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

/// <summary>The parts of the multiplayer zone that every connection uses. One per server.</summary>
internal sealed class ZoneServices(
    ServerSettings settings,
    SessionRegistry sessions,
    RoomRegistry rooms,
    MultiplayerLobby lobby,
    RequestRouter router,
    ConnectAuthenticator authenticator,
    IdentityProof identity,
    PictureAddresses pictures,
    TimeProvider time,
    ILoggerFactory loggers,
    SendQueueMeter sendQueues,
    IAccountDirectory? accounts = null)
{
    public ServerSettings Settings { get; } = settings;

    public SessionRegistry Sessions { get; } = sessions;

    public RoomRegistry Rooms { get; } = rooms;

    public MultiplayerLobby Lobby { get; } = lobby;

    public RequestRouter Router { get; } = router;

    public ConnectAuthenticator Authenticator { get; } = authenticator;

    public IdentityProof Identity { get; } = identity;

    /// <summary>Which picture addresses a sign-in may bring.</summary>
    public PictureAddresses Pictures { get; } = pictures;

    public TimeProvider Time { get; } = time;

    public ILoggerFactory Loggers { get; } = loggers;

    /// <summary>Bytes waiting to be written to the clients, all connections together.</summary>
    public SendQueueMeter SendQueues { get; } = sendQueues;

    /// <summary>Where sign-ins are recorded; null when the server runs without accounts.</summary>
    public IAccountDirectory? Accounts { get; } = accounts;

    /// <summary>The sign-in step of every connection's handshake.</summary>
    public AccountSignIn SignIn { get; } = new(sessions, accounts, identity, pictures, loggers.CreateLogger("Zephra.Connections"));
}
