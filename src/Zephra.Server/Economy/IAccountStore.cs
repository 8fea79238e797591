namespace Zephra.Server.Economy;

/// <summary>How a player signed in; the numbers are the ones player objects carry.</summary>
public enum AccountKind
{
    Facebook = 0,
    Google = 1,
    Guest = 2,
}

/// <summary>A player's account as the store holds it (the wallet is separate: <see cref="PlayerWallet"/>).</summary>
/// <param name="UserName">The device identifier the player connects with; the key of the account and its wallet.</param>
/// <param name="Kind">How the player last signed in.</param>
/// <param name="SocialId">The social account id of a Facebook (or Google) sign-in; null for a guest.</param>
/// <param name="ReferralCode">The player's own referral code, unique, always positive.</param>
/// <param name="ReferralClaimed">Whether the player has already entered somebody's referral code.</param>
/// <param name="NextBonusAt">When the next timed bonus falls due.</param>
/// <param name="TableGamesLeft">Games still to play before the next table bonus can be claimed.</param>
public sealed record Account(
    string UserName,
    AccountKind Kind,
    string? SocialId,
    string DisplayName,
    string PictureRef,
    int ReferralCode,
    bool ReferralClaimed,
    bool Vip,
    DateTimeOffset NextBonusAt,
    int TableGamesLeft,
    DateTimeOffset CreatedAt,
    DateTimeOffset LastSeenAt)
{
    /// <summary>Games at a table this account has played to the end.</summary>
    public int GamesPlayed { get; init; }

    /// <summary>The second identity value the player's requests carry: the device id for a guest, the social id otherwise.</summary>
    public string Token => Kind == AccountKind.Guest ? UserName : SocialId ?? string.Empty;
}

/// <summary>What a device's first sign-in stored: whether its secret was bound, and the account (null when the secret was not bound or the account refused).</summary>
public sealed record FirstSignIn(bool SecretBound, Account? Account);

/// <summary>What one lobby visit found: the account and its wallet after any daily grant.</summary>
/// <param name="FirstVisit">True exactly once per account: the first visit, which gets the welcome.</param>
/// <param name="DailyBonusChips">Chips granted by this visit as the day's first (0 when none).</param>
public sealed record LobbyVisit(Account Account, PlayerWallet Wallet, bool FirstVisit, long DailyBonusChips);

/// <summary>Outcome of asking for the timed bonus. <paramref name="ChipsGranted"/> is 0 when it was not due yet.</summary>
public sealed record TimedBonusClaim(long ChipsGranted, PlayerWallet Wallet, DateTimeOffset NextBonusAt);

/// <summary>Why a referral claim ended as it did.</summary>
public enum ReferralOutcome
{
    Granted,
    /// <summary>No account has that code.</summary>
    CodeNotFound,
    /// <summary>The code is the claimer's own.</summary>
    OwnCode,
    /// <summary>The claimer has entered a code before.</summary>
    AlreadyClaimed,
    /// <summary>Guests cannot enter referral codes, nor accounts that have not played <see cref="EconomyRules.ReferralMinimumGames"/> games yet.</summary>
    NotEligible,
}

/// <summary>Outcome of a referral claim; the grants are 0 unless <see cref="ReferralOutcome.Granted"/>.</summary>
public sealed record ReferralClaim(ReferralOutcome Outcome, long Chips, int Gold, PlayerWallet Wallet);

/// <summary>Outcome of claiming one mail: <paramref name="Chips"/> is 0 when the mailbox was empty.</summary>
public sealed record MailClaim(long Chips, PlayerWallet Wallet, int MailsLeft);

/// <summary>Why a video reward ended as it did.</summary>
public enum VideoOutcome
{
    Granted = 0,
    /// <summary>Video rewards are switched off.</summary>
    Unavailable = 1,
    /// <summary>The player has used up today's views.</summary>
    DailyLimitReached = 2,
}

/// <summary>Outcome of a rewarded video request.</summary>
public sealed record VideoClaim(VideoOutcome Outcome, long Chips, PlayerWallet Wallet, int ViewsToday);

/// <summary>Outcome of a table bonus claim: <paramref name="Granted"/> is false while games are still owed.</summary>
public sealed record TableBonusClaim(bool Granted, long Chips, int Gold, PlayerWallet Wallet, int TableGamesLeft);

/// <summary>
/// What the connection layer needs from the accounts: register a sign-in, and find accounts.
/// Thread-safe; each call is one durable transaction.
/// </summary>
public interface IAccountDirectory
{
    /// <summary>
    /// Records a successful sign-in. The first sign-in of a user name creates the account and its
    /// wallet with the starting grant; later ones refresh the sign-in kind, the social id and the
    /// last-seen time. The display name and picture are taken only for a new account and when the
    /// identity changes (a guest signing in with Facebook, another social id on the device);
    /// otherwise the stored profile wins, because it is changed through the profile editor. For a guest, <paramref name="userToken"/>
    /// must equal <paramref name="userName"/>; otherwise it is the social id and must not be empty.
    /// Returns null (and logs why) when the user name or token is not acceptable.
    /// </summary>
    Task<Account?> OnSignedInAsync(string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef);

    /// <summary>
    /// The first sign-in of a device, as one durable step: binds <paramref name="secretHash"/> to
    /// <paramref name="userName"/> in this store's device secrets unless a hash is bound already
    /// (first come wins, as <see cref="IDeviceSecrets.TryBindSecretHashAsync"/>), and only when this
    /// call bound it records the sign-in as <see cref="OnSignedInAsync"/> does. A binding stands even
    /// when the account refuses the sign-in (the device keeps its secret); a failure stores neither.
    /// </summary>
    Task<FirstSignIn> OnFirstSignedInAsync(string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef, string secretHash);

    /// <summary>The account of <paramref name="userName"/>, or null.</summary>
    Task<Account?> FindAccountAsync(string userName);

    /// <summary>User names of every account that signed in with <paramref name="socialId"/> (one per device), oldest first.</summary>
    Task<IReadOnlyList<string>> FindUserNamesBySocialIdAsync(string socialId);
}

/// <summary>
/// Accounts and the lobby's grants. Every method that moves chips, gold or hammers does it in the
/// same durable transaction as the account change that allows it, with ledger rows like
/// <see cref="IWalletStore"/>, so a grant can never be paid twice or lost. Amounts are the caller's
/// (the lobby applies <see cref="EconomyRules"/>); methods throw <see cref="KeyNotFoundException"/>
/// for an unknown user name. Thread-safe.
/// </summary>
public interface IAccountStore : IAccountDirectory
{
    /// <summary>
    /// A visit to the lobby: refreshes last-seen, earns the VIP mark when the balance has reached
    /// <paramref name="vipBalance"/>, grants <paramref name="dailyBonusChips"/> on the first visit of a
    /// day (UTC) after the account's first day, and reports the account's first visit once.
    /// </summary>
    Task<LobbyVisit> VisitLobbyAsync(string userName, long vipBalance, long dailyBonusChips);

    /// <summary>Stores a new display name and picture (already validated by the caller).</summary>
    Task<Account> UpdateProfileAsync(string userName, string displayName, string pictureRef);

    /// <summary>
    /// Grants <paramref name="chips"/> when the timed bonus is due (or due within
    /// <paramref name="earlyGrace"/>, which absorbs a client's countdown running slightly ahead) and
    /// sets the next one <paramref name="period"/> from now; otherwise grants nothing.
    /// </summary>
    Task<TimedBonusClaim> ClaimTimedBonusAsync(string userName, long chips, TimeSpan period, TimeSpan earlyGrace);

    /// <summary>
    /// Enters <paramref name="referralCode"/>: once per account, never one's own code, not for guests,
    /// not before the account has played <see cref="EconomyRules.ReferralMinimumGames"/> games.
    /// On success the claimer gets <paramref name="chips"/> and <paramref name="gold"/>, and the code's
    /// owner gets a referral mail worth <paramref name="ownerMailChips"/>.
    /// </summary>
    Task<ReferralClaim> ClaimReferralAsync(string userName, int referralCode, long chips, int gold, long ownerMailChips);

    /// <summary>Mails waiting to be claimed.</summary>
    Task<int> CountUnclaimedMailsAsync(string userName);

    /// <summary>Claims the oldest waiting mail and pays its chips.</summary>
    Task<MailClaim> ClaimOldestMailAsync(string userName);

    /// <summary>Pays <paramref name="chips"/> for one rewarded video unless today's views (UTC) have reached <paramref name="dailyLimit"/>; a limit of 0 means rewards are off.</summary>
    Task<VideoClaim> ClaimVideoRewardAsync(string userName, int dailyLimit, long chips);

    /// <summary>Turns every whole <paramref name="goldPerHammer"/> gold into one hammer; leftover gold stays.</summary>
    Task<PlayerWallet> ConvertGoldToHammersAsync(string userName, int goldPerHammer);

    /// <summary>
    /// Issues a six-digit private table code (100000 to 999999) that no other open table holds, and
    /// reserves it for <paramref name="owner"/> until a table claims it
    /// (<see cref="ClaimPrivateTableCodeAsync"/>) or <see cref="EconomyRules.PrivateCodeLifetime"/>
    /// passes unclaimed. Null when no code could be found.
    /// </summary>
    Task<int?> IssuePrivateTableCodeAsync(string owner);

    /// <summary>Whether <paramref name="code"/> is reserved: issued and still fresh, or held by an open table.</summary>
    Task<bool> IsPrivateTableCodeOpenAsync(long code);

    /// <summary>
    /// Binds <paramref name="code"/> to room <paramref name="roomId"/>: true only when the code was
    /// issued to <paramref name="owner"/>, is still fresh and no room holds it yet. A claimed code is
    /// kept until <see cref="ReleasePrivateTableCodeAsync"/> by that room.
    /// </summary>
    Task<bool> ClaimPrivateTableCodeAsync(long code, string owner, string roomId);

    /// <summary>Frees <paramref name="code"/> when room <paramref name="roomId"/>, which holds it, closes; any other room's call changes nothing.</summary>
    Task ReleasePrivateTableCodeAsync(long code, string roomId);

    /// <summary>
    /// Counts game <paramref name="gameId"/> towards the table bonus of each of <paramref name="userNames"/>
    /// (accounts only; bots are skipped). Counting the same game again changes nothing.
    /// </summary>
    Task CountTableGameAsync(string gameId, IReadOnlyList<string> userNames);

    /// <summary>Grants the table bonus when no games are owed, then owes the full count again.</summary>
    Task<TableBonusClaim> ClaimTableBonusAsync(string userName, string idempotencyKey);
}
