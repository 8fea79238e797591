using Zephra.Client.Frontend;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Multiplayer;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Protocol;

// Connection results: sign-in, refusals, drops, restores and errors.
public sealed partial class Listener
{
    /// <summary>A recovery of a dropped connection is under way.</summary>
    public bool recoverFlag;

    // An authentication refusal has been answered with one retry with the stored identity.
    private bool retriedAfterRefusal;

    public void onConnectDone(ConnectEvent e)
    {
        byte result = e.Result;
        if (result == RESULT_AUTH_ERROR)
            OnAuthenticationRefused();
        else if (result == UPDATE_APP_NOTIFICATION)
            LoginScript.instance?.OnUpdateApkCall();
        else if (result == DUPLICATE_FB_ERROR)
            OnDuplicateLogin();
        else if (result == RESULT_SUCCESS)
            OnConnected();
        else if (result == RESULT_SUCCESS_RECOVERED)
            OnConnectionRestored();
        else if (result == RESULT_CONNECTION_ERROR_RECOVERABLE)
            OnConnectionDropped();
        else if (result == RESULT_CONNECTION_ERROR)
            OnConnectionError();
        else
            OnOtherConnectResult();
    }

    public void onDisconnectDone(ConnectEvent e)
    {
        // Nothing: every path that disconnects has already decided what the screens show.
    }

    public void onInitUDPDone(byte result)
    {
        // Nothing: the client has no use for a UDP channel.
    }

    private void OnAuthenticationRefused()
    {
        if (!recoverFlag)
        {
            if (!retriedAfterRefusal)
            {
                retriedAfterRefusal = true;
                LoginScript.instance?.loginWithSession();
                return;
            }
            // The retry with the stored identity was refused too: retrying again would only repeat
            // the refusal, so the sign-in screen reports it and the next attempt gets its own retry.
            retriedAfterRefusal = false;
            ProtocolLog.Line("onConnectDone >> authentication refused again");
            HideLoading();
            var login = LoginScript.instance;
            if (login is not null && LobbyScript.instance is null)
                login.ShowServerError();
            return;
        }
        // The server no longer knows the session that was being recovered.
        recoverFlag = false;
        HandOverToLobbyDisconnection();
    }

    private static void OnDuplicateLogin()
    {
        GamePlayScript.instance?.SwitchToLobbyScreen();
        var login = LoginScript.instance;
        if (login is null)
            return;
        login.goLogin?.SetActive(true);
        login.lobbyPanel?.SetActive(false);
        login.FbLogOut();
        login.DisconnectFromServer();
        login.OnFbErrorOccur();
    }

    private void OnConnected()
    {
        switchTableCounter = -1;
        recoveringCount = 0;
        retriedAfterRefusal = false;
        LoginScript.instance?.onConnectedSuccessfully();
    }

    private void OnConnectionRestored()
    {
        recoverFlag = false;
        recoveringCount = 0;
        if (!IsTableScreenActive)
        {
            HideDisconnectingPanel();
            StopRecoveryRoutines();
            HideLoading();
            return;
        }
        HideLoading();
        HideDisconnectingPanel();
        StopRecoveryRoutines();
        var table = GamePlayScript.instance!;
        table.ResetAssetOnTable();
        RemoteProcedures.HandleSynchronizeRoom();
        if (table.isSwitchTable)
        {
            // The room being left during the switch is gone with the old connection.
            Client?.Disconnect();
            HandOverToLobbyDisconnection();
        }
    }

    private void OnConnectionDropped()
    {
        if (gameRestart || Client?.GetConnectionState() != CONNECTION_STATE_DISCONNECTED)
            return;
        recoverFlag = true;
        StartConnectionCheck();
        StartRecoveryStep();
    }

    private static void OnConnectionError()
    {
        ProtocolLog.Line("onConnectDone >> error");
        byte state = Client?.GetConnectionState() ?? CONNECTION_STATE_DISCONNECTED;
        if (state == CONNECTION_STATE_CONNECTED)
        {
            LeaveWhileConnected();
            ClosingSteps();
        }
        else if (state == CONNECTION_STATE_DISCONNECTED || state == CONNECTION_STATE_DISCONNECTING)
        {
            if (IsTableScreenActive)
            {
                GamePlayScript.instance!.SwitchToLobbyScreen();
                ClosingSteps();
            }
            else if (LobbyScript.instance is not null)
            {
                HideDisconnectingPanel();
                HideLoading();
                HandOverToLobbyDisconnection();
            }
            else
            {
                // Still on the sign-in screen: only a guest attempt from it reports the failure.
                HideLoading();
                var login = LoginScript.instance;
                if (login is not null && login.serverHitFromLogin)
                {
                    login.serverHitFromLogin = false;
                    login.ShowServerError();
                }
            }
        }
    }

    private static void OnOtherConnectResult()
    {
        ProtocolLog.Line("onConnectDone >> else");
        byte state = Client?.GetConnectionState() ?? CONNECTION_STATE_DISCONNECTED;
        if (state == CONNECTION_STATE_CONNECTED)
        {
            LeaveWhileConnected();
            ClosingSteps();
        }
        else if (state == CONNECTION_STATE_DISCONNECTED || state == CONNECTION_STATE_DISCONNECTING)
        {
            if (IsTableScreenActive)
                GamePlayScript.instance!.SwitchToLobbyScreen();
            ClosingSteps();
        }
    }

    // A failure reported while the library still counts itself connected: close the connection
    // from this side so that the restart starts clean.
    private static void LeaveWhileConnected()
    {
        if (IsTableScreenActive)
        {
            Client?.Disconnect();
            GamePlayScript.instance!.SwitchToLobbyScreen();
        }
        else
        {
            Client?.UnsubscribeRoom(ServerSession.currentRoomId);
            Client?.LeaveRoom(ServerSession.currentRoomId);
            Client?.Disconnect();
        }
    }

    private static void ClosingSteps()
    {
        HideDisconnectingPanel();
        HideLoading();
        HandOverToLobbyDisconnection();
    }

    private static bool IsTableScreenActive => GamePlayScript.instance is { isGameScreenActive: true };

    private static void HideDisconnectingPanel() => GamePlayScript.instance?.DisconnectingPanel?.SetActive(false);

    private static void ShowDisconnectingPanel() => GamePlayScript.instance?.DisconnectingPanel?.SetActive(true);

    private static void ShowLoading(string text) => LoadAlertScript.Instant?.showLoading(text);

    private static void HideLoading() => LoadAlertScript.Instant?.hideLoading();

    private static void HandOverToLobbyDisconnection() => LobbyScript.instance?.ShowDisconnectedPanel();
}
