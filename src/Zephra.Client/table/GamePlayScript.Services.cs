using System.Collections;
using System.Text.Json;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// The controller's use of the platform's services: sounds, preferences, the screen lock, the
// back key, network quality, the maker's clock and picture downloads.
public sealed partial class GamePlayScript
{
    /// <summary>Path of the maker's clock on its web host.</summary>
    public const string CurrentTimePath = "/zrk/api/getCurrentTime";

    /// <summary>Plays one of the table's cues once, only while the sound preference is exactly "true".</summary>
    public void PlayClip(string clip) => SoundManager.PlayCue(Scene, clip);


    private void KeepScreenAwake() => Scene?.Services.Native?.KeepAwake(true);

    private bool IsBackKeyHeld() => Scene is { } scene && (scene.Input.GetKey(InputKey.Back) || scene.Input.GetKeyDown(InputKey.Back));

    // The connection's latest measured round trip feeds the device's quality first.
    private int NetworkQuality()
    {
        if (Scene?.Services.Native is not { } native)
        {
            return -1;
        }

        if (ServerSession.Client?.GetMeasuredRoundTripMillis() is int ms and >= 0)
        {
            native.ReportRoundTrip(TimeSpan.FromMilliseconds(ms));
        }

        return native.NetworkQuality;
    }

    private void Log(string message) => Scene?.Log.Info(message);

    /// <summary>Asks the maker's clock for the date and time and shows them; a failed request changes nothing.</summary>
    public void ShowTimeAndDate()
    {
        var http = Scene?.Services.Http;
        if (http is null)
        {
            return;
        }

        if (DateAndTime?.ChildCount > 0 && DateAndTime.GetChild(0).GetComponent<Text>() is { Value.Length: 0 })
        {
            Spiner.StartStop(true);
        }

        http.GetText(ConnectionSettings.Current.WebApiBaseUrl.TrimEnd('/') + CurrentTimePath, OnTimeAndDate);
    }

    // The clock is asked every few seconds: a failure is logged when it starts, not on every ask.
    private bool _clockFailing;

    private void OnTimeAndDate(HttpResult<string> result)
    {
        Spiner.StartStop(false);
        if (!result.IsSuccess || result.Body is null)
        {
            if (!_clockFailing)
            {
                Log("ShowTimeAndDate : " + result.Error);
            }

            _clockFailing = true;
            return;
        }

        _clockFailing = false;
        string time;
        try
        {
            using var answer = JsonDocument.Parse(result.Body);
            time = answer.RootElement.TryGetProperty("time", out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : string.Empty;
        }
        catch (JsonException e)
        {
            Log("ShowTimeAndDate : the answer is not JSON (" + e.Message + ")");
            return;
        }

        string[] pieces = time.Split(' ');
        if (DateAndTime is null || DateAndTime.ChildCount < 2 || pieces.Length < 2)
        {
            return;
        }

        SetChildText(DateAndTime, 0, pieces[0]);
        SetChildText(DateAndTime, 1, pieces[1]);
    }

    private IEnumerator DownloadPicture(Player player)
    {
        var http = Scene?.Services.Http;
        string address = player.getProfilePictureUrl();
        if (http is null || address.Length == 0)
        {
            yield break;
        }

        var download = http.GetBytes(address);
        yield return new WaitUntil(() => download.IsDone);
        if (DownloadedPictures.Accept(address, download.Result, Scene?.Log))
        {
            player.setProfilePicture(address);
        }
    }
}
