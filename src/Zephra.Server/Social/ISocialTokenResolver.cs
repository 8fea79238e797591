namespace Zephra.Server.Social;

/// <summary>
/// Turns a social sign-in's access token into the social account id it was issued for. The server
/// asks this, never the client, who a social sign-in is. Thread-safe.
/// </summary>
public interface ISocialTokenResolver
{
    /// <summary>The social account id of <paramref name="accessToken"/>, or null when the token is not one the service issued (or no longer honours).</summary>
    ValueTask<string?> ResolveAsync(string accessToken, CancellationToken cancellationToken);
}

/// <summary>Resolves the tokens of the local social sign-in stand-in, whose accounts this server keeps.</summary>
public sealed class LocalSocialTokenResolver(SocialAccountStore store) : ISocialTokenResolver
{
    public async ValueTask<string?> ResolveAsync(string accessToken, CancellationToken cancellationToken) =>
        (await store.FindByTokenAsync(accessToken).ConfigureAwait(false))?.Id;
}
