using System.Collections.Concurrent;

namespace Zephra.Server.Game;

/// <summary>Display names and pictures of players, for the seat snapshots. Thread-safe.</summary>
public interface IPlayerProfiles
{
    /// <summary>The profile of <paramref name="userName"/>; never null (unknown users get <see cref="PlayerProfile.Anonymous"/>).</summary>
    PlayerProfile Find(string userName);
}

/// <summary>Knows nobody: every player shows under the user name with the default avatar.</summary>
public sealed class AnonymousPlayerProfiles : IPlayerProfiles
{
    public PlayerProfile Find(string userName) => PlayerProfile.Anonymous(userName);
}

/// <summary>Each player's games left before the next table bonus, kept across tables. Thread-safe.</summary>
public interface ITableBonusCounts
{
    /// <summary>The count of <paramref name="userName"/>; a player never seen starts at <see cref="HouseRules.TableBonusGames"/>.</summary>
    int Get(string userName);

    void Set(string userName, int gameCount);
}

/// <summary>Counts kept in memory for the life of the server process.</summary>
public sealed class InMemoryTableBonusCounts : ITableBonusCounts
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public int Get(string userName) => _counts.TryGetValue(userName, out var count) ? count : HouseRules.TableBonusGames;

    public void Set(string userName, int gameCount) => _counts[userName] = gameCount;
}
