using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Zephra.Server.Economy;

/// <summary>
/// What every economy store checks and computes the same way, whatever database it writes:
/// arguments, request texts kept with idempotency keys, recorded outcomes, sign-in refusals, the
/// account row, and the constants of games and codes. The stores keep only their SQL.
/// </summary>
internal static class StoreRules
{
    public const int GameOpen = 0;
    public const int GameSettled = 1;
    public const int GameCancelled = 2;

    public const int FirstPrivateCode = 100_000;
    public const int EndPrivateCode = 1_000_000;

    // Referral codes travel as 32-bit integers; eight digits keep them short to type and far from int.MaxValue.
    public const int FirstReferralCode = 10_000_000;
    public const int EndReferralCode = 100_000_000;

    /// <summary>Random codes tried before a store gives up on finding a free one.</summary>
    public const int CodeAttempts = 64;

    /// <summary>The columns <see cref="MapAccount"/> reads, in its order.</summary>
    public const string AccountColumns =
        "user_name, kind, social_id, display_name, picture_ref, referral_code, referral_claimed_at, vip, next_bonus_at, table_games_left, created_at, last_seen_at, games_played";

    public static void RequireUserName(string userName)
    {
        if (!ProfileRules.IsValidUserName(userName))
        {
            throw new ArgumentException($"'{userName}' is not a valid user name.", nameof(userName));
        }
    }

    public static void RequireKey(string idempotencyKey)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(idempotencyKey);
        if (idempotencyKey.Length > 200)
        {
            throw new ArgumentException("Idempotency keys are at most 200 characters.", nameof(idempotencyKey));
        }
    }

    public static void CheckStake(string gameId, string userName, long amount, string idempotencyKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentException.ThrowIfNullOrEmpty(userName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        RequireKey(idempotencyKey);
    }

    public static void CheckSettle(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        RequireKey(idempotencyKey);
        CheckPayouts(payouts);
    }

    /// <summary>Checks an outcome to record; returns its total and the text it is kept as.</summary>
    public static (long Total, string Outcome) CheckOutcome(string gameId, IReadOnlyList<Payout> payouts)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        var total = CheckPayouts(payouts);
        return (total, OutcomeText(payouts));
    }

    public static void CheckCancel(string gameId, string idempotencyKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        RequireKey(idempotencyKey);
    }

    public static void CheckTransfer(string userName, string reason, string idempotencyKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(userName);
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        RequireKey(idempotencyKey);
    }

    public static void CheckTopUp(string userName, long minimum, string idempotencyKey)
    {
        RequireUserName(userName);
        ArgumentOutOfRangeException.ThrowIfNegative(minimum);
        RequireKey(idempotencyKey);
    }

    public static void CheckProfile(string displayName, string pictureRef)
    {
        if (!ProfileRules.IsValidDisplayName(displayName))
        {
            throw new ArgumentException("Not a valid display name.", nameof(displayName));
        }
        if (!ProfileRules.IsValidPictureRef(pictureRef))
        {
            throw new ArgumentException("Not a valid picture reference.", nameof(pictureRef));
        }
    }

    public static void CheckTimedBonus(long chips, TimeSpan period, TimeSpan earlyGrace)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(chips);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(period, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(earlyGrace, TimeSpan.Zero);
    }

    public static void CheckReferral(long chips, int gold, long ownerMailChips)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(chips);
        ArgumentOutOfRangeException.ThrowIfNegative(gold);
        ArgumentOutOfRangeException.ThrowIfNegative(ownerMailChips);
    }

    public static void CheckTableGame(string gameId, IReadOnlyList<string> userNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentNullException.ThrowIfNull(userNames);
    }

    /// <summary>The payouts' total; throws for a negative share.</summary>
    public static long CheckPayouts(IReadOnlyList<Payout> payouts)
    {
        ArgumentNullException.ThrowIfNull(payouts);
        long total = 0;
        foreach (var payout in payouts)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(payout.Chips, nameof(payouts));
            total = checked(total + payout.Chips);
        }
        return total;
    }

    /// <summary>A recorded outcome as the stores keep it: the winners' shares as a JSON array, in the caller's order.</summary>
    public static string OutcomeText(IReadOnlyList<Payout> payouts) =>
        new JsonArray([.. payouts.Select(p => (JsonNode)new JsonObject
        {
            ["user"] = p.UserName,
            ["chips"] = p.Chips,
        })]).ToJsonString();

    /// <summary>The payouts of a recorded outcome (<see cref="OutcomeText"/>).</summary>
    public static List<Payout> ParseOutcome(string outcome) =>
        [.. JsonNode.Parse(outcome)!.AsArray().Select(n => new Payout((string)n!["user"]!, (long)n["chips"]!))];

    /// <summary>The request text of a settlement, kept with its key.</summary>
    public static string SettleRequest(string gameId, IReadOnlyList<Payout> payouts) =>
        Fields([gameId, .. payouts.Select(p => (object)$"{p.UserName}={p.Chips}")]);

    /// <summary>The request's fields as one text, kept with its idempotency key to tell a true retry from a reused key.</summary>
    public static string Fields(params ReadOnlySpan<object> fields)
    {
        var text = new StringBuilder();
        foreach (var field in fields)
        {
            if (text.Length > 0)
            {
                text.Append('|');
            }
            text.Append(Convert.ToString(field, CultureInfo.InvariantCulture)?.Replace("|", "||", StringComparison.Ordinal));
        }
        return text.ToString();
    }

    /// <summary>Why a sign-in cannot make or refresh an account, or null when it can.</summary>
    public static string? SignInRefusal(string userName, AccountKind kind, string userToken)
    {
        if (!ProfileRules.IsValidUserName(userName))
        {
            return "not a valid user name";
        }
        if (!Enum.IsDefined(kind))
        {
            return "unknown sign-in kind";
        }
        if (kind == AccountKind.Guest)
        {
            return userToken == userName ? null : "a guest's token must be its device id";
        }
        return ProfileRules.IsValidToken(userToken) ? null : "not a valid social id";
    }

    /// <summary>The social id an account keeps for a sign-in: none for a guest, the token otherwise.</summary>
    public static string? SocialIdOf(AccountKind kind, string userToken) => kind == AccountKind.Guest ? null : userToken;

    /// <summary>Days since 1970-01-01 in UTC: the calendar day daily limits count in.</summary>
    public static long UtcDay(long unixMs) => (long)Math.Floor(unixMs / 86_400_000d);

    /// <summary>Unclaimed private codes issued before this have expired.</summary>
    public static long PrivateCodeCutoff(EconomyRules rules, long nowMs) => nowMs - (long)rules.PrivateCodeLifetime.TotalMilliseconds;

    /// <summary>When a new account's first timed bonus falls due.</summary>
    public static long FirstBonusAt(EconomyRules rules, long nowMs) => nowMs + (long)rules.TimedBonusPeriod.TotalMilliseconds;

    /// <summary>An account row read with <see cref="AccountColumns"/>; a flag is a boolean or a 0/1 integer, as the database keeps it.</summary>
    public static Account MapAccount(DbDataReader r) => MapAccount(new ReaderRow(r));

    /// <summary>An account row read with <see cref="AccountColumns"/>, from whatever reads the row.</summary>
    public static Account MapAccount<TRow>(TRow r)
        where TRow : IStoreRow
    {
        return new(
            UserName: r.Text(0)!,
            Kind: (AccountKind)r.Int32(1),
            SocialId: r.Text(2),
            DisplayName: r.Text(3)!,
            PictureRef: r.Text(4)!,
            ReferralCode: r.Int32(5),
            ReferralClaimed: !r.IsNull(6),
            Vip: r.Flag(7),
            NextBonusAt: DateTimeOffset.FromUnixTimeMilliseconds(r.Int64(8)),
            TableGamesLeft: r.Int32(9),
            CreatedAt: DateTimeOffset.FromUnixTimeMilliseconds(r.Int64(10)),
            LastSeenAt: DateTimeOffset.FromUnixTimeMilliseconds(r.Int64(11)))
        {
            GamesPlayed = r.Int32(12),
        };
    }

    public static bool Flag(DbDataReader r, int ordinal) => r.GetFieldType(ordinal) == typeof(bool) ? r.GetBoolean(ordinal) : r.GetInt64(ordinal) != 0;

    public static KeyNotFoundException UnknownUser(string userName) => new($"No account for user name '{userName}'.");

    public static InvalidOperationException GameClosed(string gameId) => new($"Game '{gameId}' is already closed.");
}

/// <summary>The current row of a query, column by column (from 0): what the stores' row mappers read.</summary>
internal interface IStoreRow
{
    bool IsNull(int column);

    long Int64(int column);

    int Int32(int column);

    /// <summary>The text in <paramref name="column"/>, or null for NULL.</summary>
    string? Text(int column);

    /// <summary>A flag kept as a boolean or as a 0/1 integer.</summary>
    bool Flag(int column);
}

/// <summary>The current row of a <see cref="DbDataReader"/>.</summary>
internal readonly struct ReaderRow(DbDataReader reader) : IStoreRow
{
    public bool IsNull(int column) => reader.IsDBNull(column);

    public long Int64(int column) => reader.GetInt64(column);

    public int Int32(int column) => reader.GetInt32(column);

    public string? Text(int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    public bool Flag(int column) => StoreRules.Flag(reader, column);
}
