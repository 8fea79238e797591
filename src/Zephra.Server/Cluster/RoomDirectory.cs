namespace Zephra.Server.Cluster;

/// <summary>
/// The rooms of the cluster by the silo that holds them, as the silos last published them.
/// A silo's list is replaced whole by its next publishing; one that has not published for
/// <see cref="Expiry"/> is dropped with its rooms. Not thread-safe: the directory grain runs one call at a time.
/// </summary>
internal sealed class RoomDirectory(TimeProvider time)
{
    /// <summary>How long a silo's list counts without a new one (silos publish every second).</summary>
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, (DateTimeOffset At, Dictionary<string, RoomListing> Rooms)> _bySilo = new(StringComparer.Ordinal);

    public void Publish(string silo, IEnumerable<RoomListing> rooms) =>
        _bySilo[silo] = (time.GetUtcNow(), rooms.ToDictionary(r => r.RoomId, StringComparer.Ordinal));

    public void Add(string silo, RoomListing room)
    {
        if (!_bySilo.TryGetValue(silo, out var entry))
        {
            entry = (time.GetUtcNow(), new Dictionary<string, RoomListing>(StringComparer.Ordinal));
            _bySilo[silo] = entry;
        }

        entry.Rooms[room.RoomId] = room;
    }

    /// <summary>
    /// Rooms carrying every wanted property with the same value: rooms with a free seat first,
    /// each group oldest first, at most <paramref name="limit"/>.
    /// </summary>
    public RoomListing[] Match(IReadOnlyDictionary<string, string> wanted, int limit) =>
        [.. Live()
            .Where(r => HasAll(r.Properties, wanted))
            .OrderBy(r => r.Joined >= r.MaxUsers)
            .ThenBy(r => r.CreatedTicks)
            .ThenBy(r => r.RoomId, StringComparer.Ordinal)
            .Take(limit)];

    public string[] AllIds() => [.. Live().OrderBy(r => r.CreatedTicks).ThenBy(r => r.RoomId, StringComparer.Ordinal).Select(r => r.RoomId)];

    private IEnumerable<RoomListing> Live()
    {
        var now = time.GetUtcNow();
        foreach (var silo in _bySilo.Where(e => now - e.Value.At > Expiry).Select(e => e.Key).ToList())
        {
            _bySilo.Remove(silo);
        }

        return _bySilo.Values.SelectMany(e => e.Rooms.Values);
    }

    private static bool HasAll(IReadOnlyDictionary<string, string> have, IReadOnlyDictionary<string, string> wanted) =>
        wanted.All(w => have.TryGetValue(w.Key, out var value) && string.Equals(value, w.Value, StringComparison.Ordinal));
}
