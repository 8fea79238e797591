namespace Zephra.Client.Platform;

/// <summary>
/// The device-level services of the client. Toasts and dialogs are drawn inside the window on
/// the scene's overlay. Main thread.
/// </summary>
public interface INativeServices
{
    /// <summary>A random 16-hex-digit id made on the profile's first run and kept afterwards.</summary>
    string DeviceId { get; }

    /// <summary>The installed package id, "com.qorvix.zephragame".</summary>
    string PackageId { get; }

    int VersionCode { get; }

    bool IsInternetAvailable { get; }

    /// <summary>0 or 1 weak, 2 medium, 3 strong.</summary>
    int NetworkQuality { get; }

    /// <summary>Feeds a measured round trip of the game connection; it sets <see cref="NetworkQuality"/>.</summary>
    void ReportRoundTrip(TimeSpan roundTrip);

    void ShowToast(string text, bool longDuration = false);

    /// <summary>A modal two-button dialog; <paramref name="onAnswer"/> gets true for <paramref name="yes"/>.</summary>
    void ShowDialog(string title, string message, string yes, string no, Action<bool>? onAnswer);

    /// <summary>A modal message with one close button.</summary>
    void ShowMessage(string title, string message, Action? onClose = null);

    /// <summary>Shares text; on the desktop it goes to the clipboard with the toast "Copied to clipboard".</summary>
    void Share(string text);

    void SendEmail(string to, string subject, string body);

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    void Quit();

    /// <summary>Keeps the screen from sleeping while on.</summary>
    void KeepAwake(bool on);

    bool IsKeptAwake { get; }
}

/// <summary>Social sign-in (the Facebook-shaped service). Callbacks run on the main loop.</summary>
public interface ISocialSignIn
{
    bool IsInitialized { get; }

    /// <summary>True while a user is signed in.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The signed-in user's id, or empty.</summary>
    string UserId { get; }

    /// <summary>The signed-in session's access token, or empty.</summary>
    string AccessToken { get; }

    /// <summary>
    /// Starts the service. <paramref name="onInitialized"/> gets whether it succeeded;
    /// <paramref name="onGameShown"/> gets false while the service's own interface covers the game
    /// and true when the game is shown again.
    /// </summary>
    void Init(Action<bool> onInitialized, Action<bool>? onGameShown = null);

    /// <summary>Reports an app start to the service.</summary>
    void ActivateApp();

    /// <summary>Signs in asking for read permissions; the result tells success, cancellation or an error.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);

    void LogOut();

    /// <summary>A Graph request such as "/me?fields=id,name"; the answer is its JSON text or an error.</summary>
    void GraphRequest(string query, Action<SocialGraphResult> onResult);

    /// <summary>The picture address of a user id.</summary>
    string PictureUrl(string userId);
}

/// <summary>The end of a sign-in: success with the granted permissions, a cancellation, or an error.</summary>
public sealed record SocialLoginResult(bool Success, bool Cancelled, string? Error, IReadOnlyList<string> GrantedPermissions);

public sealed record SocialGraphResult(string? Json, string? Error);

public enum VideoResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Rewarded video ads. Callbacks run on the main loop.</summary>
public interface IRewardedVideo
{
    bool IsReady(string placement);

    void Show(string placement, Action<VideoResult> onResult);
}
