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
        {
            OnAuthenticationRefused();
        }
        else if (result == UPDATE_APP_NOTIFICATION)
        {
            SignIn?.OnUpdateApkCall();
        }
        else if (result == DUPLICATE_FB_ERROR)
        {
            OnDuplicateLogin();
        }
        else if (result == RESULT_SUCCESS)
        {
            OnConnected();
        }
        else if (result == RESULT_SUCCESS_RECOVERED)
        {
            OnConnectionRestored();
        }
        else if (result == RESULT_CONNECTION_ERROR_RECOVERABLE)
        {
            OnConnectionDropped();
        }
        else if (result == RESULT_CONNECTION_ERROR)
        {
            OnConnectionError();
        }
        else
        {
            OnOtherConnectResult();
        }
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
                SignIn?.loginWithSession();
                return;
            }
            // The retry with the stored identity was refused too: retrying again would only repeat
            // the refusal, so the sign-in screen reports it and the next attempt gets its own retry.
            retriedAfterRefusal = false;
            ProtocolLog.Line("onConnectDone >> authentication refused again");
            HideLoading();
            var login = SignIn;
            if (login is not null && Lobby is null)
            {
                login.ShowServerError();
            }

            return;
        }
        // The server no longer knows the session that was being recovered.
        recoverFlag = false;
        HandOverToLobbyDisconnection();
    }

    private void OnDuplicateLogin()
    {
        TableScreen?.SwitchToLobbyScreen();
        SignIn?.SignOutAfterDuplicateLogin();
    }

    private void OnConnected()
    {
        switchTableCounter = -1;
        recoveringCount = 0;
        retriedAfterRefusal = false;
        SignIn?.onConnectedSuccessfully();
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
        var table = TableScreen!;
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
        {
            return;
        }

        recoverFlag = true;
        StartConnectionCheck();
        StartRecoveryStep();
    }

    private void OnConnectionError()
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
                TableScreen!.SwitchToLobbyScreen();
                ClosingSteps();
            }
            else if (Lobby is not null)
            {
                HideDisconnectingPanel();
                HideLoading();
                HandOverToLobbyDisconnection();
            }
            else
            {
                // Still on the sign-in screen: only a guest attempt from it reports the failure.
                HideLoading();
                var login = SignIn;
                if (login is not null && login.serverHitFromLogin)
                {
                    login.serverHitFromLogin = false;
                    login.ShowServerError();
                }
            }
        }
    }

    private void OnOtherConnectResult()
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
            {
                TableScreen!.SwitchToLobbyScreen();
            }

            ClosingSteps();
        }
    }

    // A failure reported while the library still counts itself connected: close the connection
    // from this side so that the restart starts clean.
    private void LeaveWhileConnected()
    {
        if (IsTableScreenActive)
        {
            Client?.Disconnect();
            TableScreen!.SwitchToLobbyScreen();
        }
        else
        {
            Client?.UnsubscribeRoom(ServerSession.currentRoomId);
            Client?.LeaveRoom(ServerSession.currentRoomId);
            Client?.Disconnect();
        }
    }

    private void ClosingSteps()
    {
        HideDisconnectingPanel();
        HideLoading();
        HandOverToLobbyDisconnection();
    }

    private bool IsTableScreenActive => TableScreen is { isGameScreenActive: true };

    private void HideDisconnectingPanel() => TableScreen?.DisconnectingPanel?.SetActive(false);

    private void ShowDisconnectingPanel() => TableScreen?.DisconnectingPanel?.SetActive(true);

    private void ShowLoading(string text) => Loading?.showLoading(text);

    private void HideLoading() => Loading?.hideLoading();

    private void HandOverToLobbyDisconnection() => Lobby?.ShowDisconnectedPanel();
}
