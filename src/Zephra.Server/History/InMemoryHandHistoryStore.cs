/*
 * Keeps finished games in one dictionary keyed by game id, guarded by a single lock; there is no
 * index by player, so a history request scans the whole dictionary while a lookup goes by key.
 */
using Zephra.Protocol.Messages;

namespace Zephra.Server.History;

/// <summary>Hands kept in memory (tests, and servers without a database): the same answers as the SQLite store.</summary>
public sealed class InMemoryHandHistoryStore : IHandHistoryStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, HandRecord> _hands = new(StringComparer.Ordinal);

    public Task SaveAsync(HandRecord hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        lock (_gate)
        {
            // TryAdd leaves the first record in place when the same game id comes again.
            _hands.TryAdd(hand.GameId, hand);
        }
        return Task.CompletedTask;
    }

    public Task<HandHistoryAnswer> HistoryAsync(string user, int limit, long nowMs)
    {
        List<HandRecord> mine;
        // ToList copies the matches under the lock, so totals and summaries are built after it is
        // released.
        lock (_gate)
        {
            mine = _hands.Values.Where(h => !Economy.HouseAccounts.IsHouseBot(user) && h.Players.Any(p => p.User == user)).OrderByDescending(h => h.FinishedMs).ToList();
        }
        var stats = HandStatistics.Of(mine.Select(h => (h.FinishedMs, h.Pot, h.Players.First(p => p.User == user))), nowMs);
        // The limit cuts only the summaries; the totals above cover every match.
        return Task.FromResult(new HandHistoryAnswer(mine.Take(limit).Select(h => h.SummaryFor(user)!).ToArray(), stats));
    }

    public Task<HandRecord?> FindAsync(string user, string gameId)
    {
        lock (_gate)
        {
            return Task.FromResult(_hands.TryGetValue(gameId, out var hand) && !Economy.HouseAccounts.IsHouseBot(user) && hand.Players.Any(p => p.User == user) ? hand : null);
        }
    }
}
