using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Frontend;

// The maintenance check of the maker's web API, the maintenance panel with its countdown, and the
// server error panel.
public sealed partial class LoginScript
{
    /// <summary>Path of the maintenance state on the web API.</summary>
    public const string MAINTENANCE_PATH = "/zrk/api/get_val";

    /// <summary>The panel's message while a countdown runs.</summary>
    public const string MAINTENANCE_TEXT = "The tables are closed for maintenance. They open again in:";

    /// <summary>The panel's message when a connection attempt failed.</summary>
    public const string SERVER_ERROR_TEXT = "The game server cannot be reached right now. Please try again in a little while.";

    /// <summary>"status" of the last maintenance check; 1 means the server is open.</summary>
    public int serverStatus = 1;

    /// <summary>Seconds of maintenance left, as the countdown shows them.</summary>
    public int remainTime;

    /// <summary>The maintenance panel.</summary>
    public SceneObject? ServerMaintanancePanel;

    /// <summary>The countdown text inside the panel.</summary>
    public Text? serverTimerText;

    /// <summary>The panel's message line.</summary>
    public Text? serverMessageText;

    /// <summary>The address of the maintenance state.</summary>
    internal static string MaintenanceUrl => ConnectionSettings.Current.WebApiBaseUrl.TrimEnd('/') + MAINTENANCE_PATH;

    /// <summary>
    /// The maintenance check of both sign-in buttons: asks the web API; a network error is only
    /// logged (the player may press again); status 0 opens the panel with its countdown; then the
    /// sign-in of the chosen identity continues, which connects only when the server is open.
    /// </summary>
    public void GetText() => StartCoroutine(CheckMaintenanceThenSignIn());

    private IEnumerator CheckMaintenanceThenSignIn()
    {
        var request = Scene!.Services.Http.GetText(MaintenanceUrl);
        yield return new WaitUntil(() => request.IsDone);
        var result = request.Result!;
        if (!result.IsSuccess)
        {
            Log("maintenance check failed: " + result.Error);
            yield break;
        }
        if (JsonAnswer.Parse(result.Body) is not { } json)
        {
            Log("maintenance check: the answer is not a JSON object");
            yield break;
        }
        serverStatus = json.ReadInt("status");
        remainTime = json.ReadInt("time");
        if (serverStatus == 0)
        {
            ShowMaintenancePanel(withCountdown: true);
            CancelInvoke(nameof(MaintananceTime));
            InvokeRepeating(nameof(MaintananceTime), 0f, 1f);
        }
        if (UserDetails.userType != 0)
        {
            OnLogin();
        }
        else
        {
            FBLogin();
        }
    }

    /// <summary>
    /// One second of the countdown: shows the time before taking the second off, so the last second
    /// is never shown; at zero it shows "00:00:00" and stops.
    /// </summary>
    public void MaintananceTime()
    {
        string text = getTimerString(remainTime);
        remainTime--;
        if (remainTime <= 0)
        {
            remainTime = 0;
            text = getTimerString(remainTime);
            CancelInvoke();
        }
        if (serverTimerText is not null)
        {
            serverTimerText.Value = text;
        }
    }

    /// <summary>The countdown text of <see cref="remainTime"/> ("01:02:05"); the argument is not used.</summary>
    public string getTimerString(int time) => CountdownText.HoursMinutesSeconds(remainTime);

    /// <summary>A connection attempt from this screen failed: the panel without a countdown.</summary>
    public void ShowServerError()
    {
        serverHitFromLogin = false;
        LoadAlertScript.Instant?.hideLoading();
        ShowMaintenancePanel(withCountdown: false);
    }

    /// <summary>The panel's close button: stops the countdown and hides the panel.</summary>
    public void OnCloseServerMaintanancePanel()
    {
        CancelInvoke();
        ServerMaintanancePanel?.SetActive(false);
    }

    private void ShowMaintenancePanel(bool withCountdown)
    {
        if (serverMessageText is not null)
        {
            serverMessageText.Value = withCountdown ? MAINTENANCE_TEXT : SERVER_ERROR_TEXT;
        }

        serverTimerText?.Owner.SetActive(withCountdown);
        ServerMaintanancePanel?.SetActive(true);
    }
}
