using System.Collections;
using Zephra.Client.Platform;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Protocol;

// Recovery of a dropped connection: the connection check, the reachability check and the
// once-a-second recovery step, and the give-up that restarts the client.
public sealed partial class Listener
{
    /// <summary>Recovery attempts after which the client gives up and restarts.</summary>
    public const int MAX_RECOVERY_ATTEMPTS = 50;

    /// <summary>Text of the loading overlay while a recovery step waits.</summary>
    public const string POOR_NETWORK_TEXT = "Poor Network....Connecting";

    private const string ConnectionCheckRoutine = nameof(checkConnection);
    private const string RecoveryRoutine = nameof(RecoveringConnection);

    /// <summary>Recovery attempts made since the last success.</summary>
    public int recoveringCount;

    /// <summary>
    /// Recovery was abandoned and the client was sent back to its first screen. It outlives the
    /// scene reload that follows (the receiver is built anew), so no recovery is attempted again in
    /// this run.
    /// </summary>
    public bool gameRestart
    {
        get => RunState.recoveryAbandoned;
        set => RunState.recoveryAbandoned = value;
    }

    /// <summary>
    /// Waits a moment, then checks whether the network is reachable: reachable hides the loading
    /// overlay and the table's disconnecting panel, unreachable shows both (the overlay without text).
    /// </summary>
    public IEnumerator checkConnection()
    {
        yield return new WaitForSeconds(0.01f);
        if (gameRestart)
        {
            yield break;
        }

        yield return checkInternetConnection(reachable =>
        {
            if (reachable)
            {
                HideLoading();
                HideDisconnectingPanel();
            }
            else
            {
                ShowLoading(string.Empty);
                ShowDisconnectingPanel();
            }
        });
    }

    /// <summary>
    /// GETs the reachability page and hands the completion true when the request ended without an
    /// error. Sets no time-out of its own; stopping the routine drops the completion.
    /// </summary>
    public IEnumerator checkInternetConnection(Action<bool> action)
    {
        var http = Scene?.Services.Http;
        if (http is null)
        {
            yield break;
        }

        var request = http.GetText(ConnectionSettings.Current.ReachabilityUrl);
        yield return new WaitUntil(() => request.IsDone);
        action(request.Result!.IsSuccess);
    }

    /// <summary>
    /// One recovery step: after <see cref="MAX_RECOVERY_ATTEMPTS"/> attempts give up; otherwise show
    /// the poor-network notice, wait a second and ask the library to recover if it is disconnected
    /// or recovering.
    /// </summary>
    public IEnumerator RecoveringConnection()
    {
        if (recoveringCount >= MAX_RECOVERY_ATTEMPTS)
        {
            GiveUpRecovery();
            yield break;
        }
        ShowLoading(POOR_NETWORK_TEXT);
        yield return new WaitForSeconds(1f);
        byte state = Client?.GetConnectionState() ?? CONNECTION_STATE_DISCONNECTED;
        if (state == CONNECTION_STATE_DISCONNECTED || state == CONNECTION_STATE_RECOVERING)
        {
            Client?.RecoverConnection();
        }

        recoveringCount++;
    }

    private void StartConnectionCheck() => StartNamedCoroutine(ConnectionCheckRoutine, checkConnection());

    private void StartRecoveryStep() => StartNamedCoroutine(RecoveryRoutine, RecoveringConnection());

    /// <summary>Stops every pending or waiting connection check and recovery step.</summary>
    private void StopRecoveryRoutines()
    {
        StopCoroutine(ConnectionCheckRoutine);
        StopCoroutine(RecoveryRoutine);
    }

    private void GiveUpRecovery()
    {
        recoveringCount = 0;
        HideLoading();
        Client?.Disconnect();
        StopRecoveryRoutines();
        StopAllCoroutines();
        gameRestart = true;
        ProtocolLog.Line("Connection recovery given up; restarting from the first screen");
        Scene?.LoadScene();
    }
}
