using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

/// <summary>
/// What every connect proves besides its authentication data: the device secret the profile keeps
/// (<see cref="Services.DeviceSecret"/>) and, while the social sign-in has a user, its access token.
/// Read on the main loop when a connect starts; a new secret is kept from the library's task.
/// </summary>
public sealed class ConnectCredentials(Services services) : IConnectCredentials
{
    public string? DeviceSecret => services.DeviceSecret.Read();

    public string? SocialAccessToken => services.SocialSignIn is { IsLoggedIn: true, AccessToken: { Length: > 0 } token } ? token : null;

    public void KeepDeviceSecret(string secret) => services.DeviceSecret.Keep(secret);
}
