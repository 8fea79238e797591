namespace Zephra.Multiplayer;

/// <summary>
/// The proof a connect carries besides its user name and authentication text: the device's secret,
/// issued by the server at the device's first sign-in, and the social sign-in's access token.
/// Read when a connect starts; <see cref="KeepDeviceSecret"/> runs on the library's own task, before
/// the connect result is queued.
/// </summary>
public interface IConnectCredentials
{
    /// <summary>The secret this device was issued, or null before its first sign-in.</summary>
    string? DeviceSecret { get; }

    /// <summary>The social sign-in's access token, or null when not signed in with a social account.</summary>
    string? SocialAccessToken { get; }

    /// <summary>Keeps a secret the server has just issued; it must be presented by every later connect.</summary>
    void KeepDeviceSecret(string secret);
}
