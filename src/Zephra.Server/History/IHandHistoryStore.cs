using Zephra.Protocol.Messages;

namespace Zephra.Server.History;

/// <summary>
/// Each player's recent hands. Kept apart from the economy's stores (its own interface, its own
/// file on SQLite, its own tables and connections on PostgreSQL), so another backend can take it
/// over without touching the wallets. Thread-safe; every method completes without blocking its
/// caller on the disk.
/// </summary>
public interface IHandHistoryStore
{
    /// <summary>Keeps <paramref name="hand"/> for each of its players; saving the same game id again changes nothing.</summary>
    Task SaveAsync(HandRecord hand);

    /// <summary>The newest <paramref name="limit"/> hands of <paramref name="user"/>, newest first, and the totals over every hand kept.</summary>
    Task<HandHistoryAnswer> HistoryAsync(string user, int limit, long nowMs);

    /// <summary>The game if <paramref name="user"/> was dealt into it, else null.</summary>
    Task<HandRecord?> FindAsync(string user, string gameId);
}

/// <summary>The totals of a player's stored hands and what the stores keep, shared by every store.</summary>
public static class HandStatistics
{
    public const long DayMs = 24L * 60 * 60 * 1000;
    public const long WeekMs = 7 * DayMs;

    /// <summary>A player keeps at least this many of their newest hands, however old.</summary>
    public const int KeepNewest = 200;

    /// <summary>A player keeps every hand of this many last days.</summary>
    public const int KeepDays = 8;

    /// <summary>Hands finished before this are dropped once a player has <see cref="KeepNewest"/> newer ones.</summary>
    public static long KeepCutoff(HandRecord hand) => hand.FinishedMs - (KeepDays * DayMs);

    /// <summary>The players of <paramref name="hand"/> who keep it: house bots appear only in their opponents' hands.</summary>
    public static IEnumerable<HandPlayer> Keepers(HandRecord hand) => hand.Players.Where(p => !Economy.HouseAccounts.IsHouseBot(p.User));

    /// <summary>A record as the database stores keep it.</summary>
    public static string ToJson(HandRecord hand) => System.Text.Json.JsonSerializer.Serialize(hand, HandRecordJson.Default.HandRecord);

    /// <summary>A stored record, or null when the text is not one (it is left out rather than failing the whole answer).</summary>
    public static HandRecord? FromJson(string json)
    {
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize(json, HandRecordJson.Default.HandRecord);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public static HandStats Of(IEnumerable<(long FinishedMs, long Pot, HandPlayer Me)> hands, long nowMs)
    {
        int played = 0, won = 0, best = 0;
        var bestName = string.Empty;
        long biggest = 0, day = 0, week = 0;
        foreach (var (finished, pot, me) in hands)
        {
            played++;
            won += me.Won > 0 ? 1 : 0;
            biggest = Math.Max(biggest, pot);
            if (me.HandKind > best)
            {
                best = me.HandKind;
                bestName = me.HandRank;
            }
            var net = me.Won - me.Staked;
            if (finished >= nowMs - DayMs)
            {
                day += net;
            }
            if (finished >= nowMs - WeekMs)
            {
                week += net;
            }
        }
        return new HandStats(played, won, biggest, bestName, day, week);
    }
}
