using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Frontend;

/// <summary>
/// The lobby: the home screen between sign-in and the table. It counts as existing once it has
/// been shown: until then the user is still on the sign-in screen, and the connection listener
/// tells the two apart by <see cref="instance"/>.
/// </summary>
public sealed partial class LobbyScript : Behaviour
{
    /// <summary>The lobby, once it has been shown; the first one wins, and its destruction clears it.</summary>
    public static LobbyScript? instance;

    /// <summary>Lost-connection panel with the reconnect button.</summary>
    public SceneObject? DisconnectedPannel;

    protected override void OnEnable()
    {
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnApplicationQuit() => ServerSession.Client?.Disconnect();

    /// <summary>The connection is lost: hide the lobby and the loading overlay and restart the client from its first screen.</summary>
    public void ShowDisconnectedPanel()
    {
        Owner.SetActive(false);
        LoadAlertScript.Instant?.hideLoading();
        Scene?.LoadScene();
    }
}
