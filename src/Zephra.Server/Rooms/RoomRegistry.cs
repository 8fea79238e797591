using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

/// <summary>Every live room of the zone, by id. Thread-safe.</summary>
internal sealed class RoomRegistry(
    ServerSettings settings,
    IRoomGameFactory gameFactory,
    MultiplayerLobby lobby,
    TimeProvider time,
    ILoggerFactory loggers) : IAsyncDisposable
{
    /// <summary>Most rooms one search answers with.</summary>
    public const int MaxSearchResults = 200;

    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly ILogger _log = loggers.CreateLogger("Zephra.Rooms");
    private long _sequence;
    private volatile bool _shuttingDown;

    public int Count => _rooms.Count;

    /// <summary>Creates and starts a turn-based room; null when the server holds too many rooms or is stopping.</summary>
    public Room? Create(string name, string owner, int maxUsers, int turnTimeSeconds, IReadOnlyDictionary<string, string> properties)
    {
        if (_shuttingDown || _rooms.Count >= settings.MaxRooms)
        {
            _log.LogWarning("Room {Name} refused: {Count} rooms exist", name, _rooms.Count);
            return null;
        }

        var sequence = Interlocked.Increment(ref _sequence);
        var id = sequence.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var room = new Room(sequence, id, name, owner, maxUsers, turnTimeSeconds, properties, this, gameFactory, settings, time, _log);
        _rooms[id] = room;
        room.Start();
        lobby.NotifyRoomCreated(room.Description);
        return room;
    }

    public Room? Find(string roomId) =>
        _rooms.TryGetValue(roomId, out var room) && room.State == RoomLifecycle.Running ? room : null;

    /// <summary>
    /// Rooms that carry every given property with the same value: rooms with a free seat first,
    /// each group oldest first, at most <see cref="MaxSearchResults"/>.
    /// </summary>
    public List<WireRoom> Match(IReadOnlyDictionary<string, string> wanted) =>
        _rooms.Values
            .Where(r => r.State == RoomLifecycle.Running && HasAll(r.PropertySnapshot, wanted))
            .OrderBy(r => r.JoinedCount >= r.MaxUsers)
            .ThenBy(r => r.Sequence)
            .Take(MaxSearchResults)
            .Select(r => r.Description)
            .ToList();

    public List<string> AllIds() => [.. _rooms.Values.Where(r => r.State == RoomLifecycle.Running).OrderBy(r => r.Sequence).Select(r => r.RoomId)];

    /// <summary>Called by a room as it closes.</summary>
    public void Remove(Room room)
    {
        if (_rooms.TryRemove(new KeyValuePair<string, Room>(room.RoomId, room)))
        {
            lobby.NotifyRoomDestroyed(room.Description);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _shuttingDown = true;
        await Task.WhenAll(_rooms.Values.Select(r => r.CloseAsync("server stopping"))).ConfigureAwait(false);
    }

    private static bool HasAll(IReadOnlyDictionary<string, string> have, IReadOnlyDictionary<string, string> wanted)
    {
        foreach (var (key, value) in wanted)
        {
            if (!have.TryGetValue(key, out var actual) || !string.Equals(actual, value, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
