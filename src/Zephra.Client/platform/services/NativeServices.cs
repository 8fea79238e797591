using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Zephra.Client.Platform;

/// <summary>
/// Desktop <see cref="INativeServices"/>: toasts and dialogs on the scene's overlay, share through
/// the clipboard, e-mail through the system's mailto handler (falling back to the clipboard),
/// quit through the scene. Main thread.
/// </summary>
public sealed class NativeServices : INativeServices
{
    public const string Package = "com.qorvix.zephragame";

    private readonly Scene _scene;
    private readonly IClipboard _clipboard;
    private readonly Func<bool> _internetProbe;
    private readonly Action<string> _openUri;
    private double? _smoothedRoundTripMs;

    /// <param name="deviceId">The profile's id (see <see cref="DeviceIdentity.LoadOrCreate"/>).</param>
    /// <param name="versionCode">The client's version code (a setting).</param>
    /// <param name="internetProbe">Answers <see cref="IsInternetAvailable"/>; default: any network interface is up.</param>
    /// <param name="openUri">Opens a mailto: address; default runs xdg-open (no shell). Throws on failure.</param>
    public NativeServices(Scene scene, IClipboard clipboard, string deviceId, int versionCode, Func<bool>? internetProbe = null, Action<string>? openUri = null)
    {
        _scene = scene;
        _clipboard = clipboard;
        DeviceId = deviceId;
        VersionCode = versionCode;
        _internetProbe = internetProbe ?? NetworkInterface.GetIsNetworkAvailable;
        _openUri = openUri ?? OpenWithSystem;
    }

    public string DeviceId { get; }

    public string PackageId => Package;

    public int VersionCode { get; }

    public bool IsInternetAvailable
    {
        get
        {
            try
            {
                return _internetProbe();
            }
            catch (NetworkInformationException)
            {
                return true;
            }
        }
    }

    /// <summary>3 until a round trip is reported; then 3 below 150 ms, 2 below 400 ms, else 1 (smoothed).</summary>
    public int NetworkQuality => _smoothedRoundTripMs switch
    {
        null => 3,
        < 150 => 3,
        < 400 => 2,
        _ => 1,
    };

    public bool IsKeptAwake { get; private set; }

    public void ReportRoundTrip(TimeSpan roundTrip)
    {
        double ms = Math.Max(0, roundTrip.TotalMilliseconds);
        _smoothedRoundTripMs = _smoothedRoundTripMs is { } old ? (old * 0.7) + (ms * 0.3) : ms;
    }

    public void ShowToast(string text, bool longDuration = false) => _scene.Overlays.ShowToast(text, longDuration);

    public void ShowDialog(string title, string message, string yes, string no, Action<bool>? onAnswer) =>
        _scene.Overlays.ShowDialog(title, message, yes, no, onAnswer);

    public void ShowMessage(string title, string message, Action? onClose = null) => _scene.Overlays.ShowMessage(title, message, onClose);

    public void Share(string text)
    {
        _clipboard.SetText(text);
        ShowToast("Copied to clipboard");
    }

    public void SendEmail(string to, string subject, string body)
    {
        var uri = $"mailto:{Uri.EscapeDataString(to)}?subject={Uri.EscapeDataString(subject)}&body={Uri.EscapeDataString(body)}";
        try
        {
            _openUri(uri);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _scene.Log.Warn($"no mail program: {ex.Message}");
            _clipboard.SetText(to);
            ShowToast("Copied to clipboard");
        }
    }

    public void Quit() => _scene.RequestQuit();

    public void KeepAwake(bool on) => IsKeptAwake = on;

    private static void OpenWithSystem(string uri)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdg-open did not start");
    }
}
