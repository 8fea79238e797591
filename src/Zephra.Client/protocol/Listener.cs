using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

/// <summary>
/// The one receiver of every result and notice of the multiplayer library. It sits on the same scene
/// object as <see cref="ServerSession"/>; its handlers are called only while the library is pumped
/// (once per frame, on the main loop), one at a time. Each concern lives in its own partial file.
/// </summary>
public sealed partial class Listener : Behaviour,
    IConnectionRequestListener,
    IChatRequestListener,
    ILobbyRequestListener,
    INotifyListener,
    IRoomRequestListener,
    IUpdateRequestListener,
    IZoneRequestListener,
    ITurnBasedRoomListener
{
    /// <summary>Back reference to the session on the same scene object, taken when the receiver starts.</summary>
    public ServerSession? m_session;

    /// <summary>Rotating room index for table switching; reset to -1 on every successful connect.</summary>
    public int switchTableCounter = -1;

    protected override void Start()
    {
        m_session = GetComponent<ServerSession>();
    }

    /// <summary>The library of this run, or none before the session object exists.</summary>
    private static IMultiplayerClient? Client => ServerSession.Client;

    // The screens this receiver acts on, each through the port it registered in the scene's
    // services; a screen that is not built (or already destroyed) is simply absent.
    private T? Port<T>() where T : class => Scene?.Services.Get<T>();

    private ITableScreen? TableScreen => Port<ITableScreen>();

    private ISignInScreen? SignIn => Port<ISignInScreen>();

    private ILobbyScreen? Lobby => Port<ILobbyScreen>();

    private IRoomList? RoomList => Port<IRoomList>();

    private IFreeChipsPanel? FreeChips => Port<IFreeChipsPanel>();

    private IRewardedVideoScreen? VideoReward => Port<IRewardedVideoScreen>();

    private ILoadingOverlay? Loading => Port<ILoadingOverlay>();
}
