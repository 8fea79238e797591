/*
 * Stands in for the device: calls are appended to lists in order or kept as a counter or flag, and
 * nothing is shown or sent. Tests set the device properties to choose what the client sees, then
 * read the records. A dialog's callback runs only when the test invokes OnAnswer on its record.
 */
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Support;

/// <summary>Native services that record what the client asked of them; dialogs wait for the test to answer.</summary>
public sealed class RecordingNativeServices : INativeServices
{
    /// <summary>
    /// OnAnswer takes true for yes and false for no, and is null when the caller gave no callback.
    /// </summary>
    public sealed record Dialog(string Title, string Message, string Yes, string No, Action<bool>? OnAnswer);

    public string DeviceId { get; set; } = "0123456789abcdef";

    public string PackageId { get; set; } = "com.qorvix.zephragame";

    public int VersionCode { get; set; } = 73;

    public bool IsInternetAvailable { get; set; } = true;

    public int NetworkQuality { get; set; } = 3;

    public List<string> Toasts { get; } = [];

    public List<Dialog> Dialogs { get; } = [];

    public int QuitRequests { get; private set; }

    public List<TimeSpan> RoundTrips { get; } = [];

    public void ReportRoundTrip(TimeSpan roundTrip) => RoundTrips.Add(roundTrip);

    public void ShowToast(string text, bool longDuration = false) => Toasts.Add(text);

    public void ShowDialog(string title, string message, string yes, string no, Action<bool>? onAnswer) =>
        Dialogs.Add(new Dialog(title, message, yes, no, onAnswer));

    /// <summary>
    /// Recorded as a dialog with an empty No label; either answer runs onClose, if there is one.
    /// </summary>
    public void ShowMessage(string title, string message, Action? onClose = null) =>
        Dialogs.Add(new Dialog(title, message, "OK", "", _ => onClose?.Invoke()));

    public List<string> Shares { get; } = [];

    public List<(string To, string Subject, string Body)> Emails { get; } = [];

    public void Share(string text) => Shares.Add(text);

    public void SendEmail(string to, string subject, string body) => Emails.Add((to, subject, body));

    public void Quit() => QuitRequests++;

    /// <summary>
    /// Only the latest request is kept, not a history.
    /// </summary>
    public void KeepAwake(bool on) => IsKeptAwake = on;

    public bool IsKeptAwake { get; private set; }
}
