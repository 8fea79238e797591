using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>Display names and pictures of players, for the seat snapshots. Thread-safe.</summary>
public interface IPlayerProfiles
{
    /// <summary>The profile of <paramref name="userName"/>; never null (unknown users get <see cref="PlayerProfile.Anonymous"/>).</summary>
    Task<PlayerProfile> FindAsync(string userName);
}

/// <summary>Knows nobody: every player shows under the user name with the default avatar.</summary>
public sealed class AnonymousPlayerProfiles : IPlayerProfiles
{
    public Task<PlayerProfile> FindAsync(string userName) => Task.FromResult(PlayerProfile.Anonymous(userName));
}

/// <summary>
/// Profiles as the accounts hold them (display name, picture, sign-in kind). The picture passes
/// <see cref="PictureAddresses"/> once more on its way to the seats, so an address stored before
/// pictures were checked never reaches another player.
/// </summary>
public sealed class AccountProfiles : IPlayerProfiles
{
    private readonly IAccountDirectory _accounts;
    private readonly PictureAddresses _pictures;

    public AccountProfiles(IAccountDirectory accounts, PictureAddresses pictures)
    {
        _accounts = accounts ?? throw new ArgumentNullException(nameof(accounts));
        _pictures = pictures ?? throw new ArgumentNullException(nameof(pictures));
    }

    public async Task<PlayerProfile> FindAsync(string userName) =>
        await _accounts.FindAccountAsync(userName).ConfigureAwait(false) is { } account
            ? new PlayerProfile(string.IsNullOrEmpty(account.DisplayName) ? userName : account.DisplayName,
                _pictures.Accept(account.PictureRef), (int)account.Kind)
            : PlayerProfile.Anonymous(userName);
}
