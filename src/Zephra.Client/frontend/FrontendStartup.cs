using Zephra.Client.Frontend.Social;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>The front end's part of the app's start-up wiring. Main thread, once, before the first scene load.</summary>
public static class FrontendStartup
{
    /// <summary>Name of the profile's file of local social accounts.</summary>
    public const string SocialAccountsFile = "social-accounts.json";

    /// <summary>
    /// Gives the scene its rewarded videos (played in the window) and its social sign-in service, served by the game server of
    /// <see cref="ConnectionSettings.Current"/> (set it first), keeping the profile's accounts in
    /// <paramref name="profileConfigDirectory"/>. The returned object closes the service's HTTP
    /// client when disposed.
    /// </summary>
    public static IDisposable Configure(Scene scene, string profileConfigDirectory)
    {
        var api = new HttpSocialAccountsApi(ConnectionSettings.Current.WebApiBaseUrl, scene.Dispatcher);
        var book = new LocalSocialAccountBook(Path.Combine(profileConfigDirectory, SocialAccountsFile), line => scene.Log.Warn(line));
        scene.Services.SocialSignIn = new LocalSocialSignIn(scene, book, api);
        scene.Services.RewardedVideo = new InWindowRewardedVideo(scene);
        return api;
    }
}
