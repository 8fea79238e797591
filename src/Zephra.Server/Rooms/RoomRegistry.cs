using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

/// <summary>Every live room of the zone, by id. Thread-safe.</summary>
internal sealed class RoomRegistry(
    ServerSettings settings,
    IRoomGameFactory gameFactory,
    MultiplayerLobby lobby,
    TimeProvider time,
    ILoggerFactory loggers,
    IRoomAdmission? admission = null,
    IRoomsElsewhere? elsewhere = null) : IAsyncDisposable
{
    /// <summary>Most rooms one search answers with.</summary>
    public const int MaxSearchResults = 200;

    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly ILogger _log = loggers.CreateLogger("Zephra.Rooms");
    private readonly IRoomAdmission _admission = admission ?? new OpenRoomAdmission();

    // Rooms counted against the caps, admitted or still being admitted; guarded by _capLock so
    // that the check and the count are one step.
    private readonly Lock _capLock = new();
    private readonly Dictionary<string, int> _byOwner = new(StringComparer.Ordinal);
    private int _counted;
    private long _sequence;
    private volatile bool _shuttingDown;

    public int Count => _rooms.Count;

    /// <summary>Live rooms created by <paramref name="owner"/>, those still being admitted included.</summary>
    public int OwnedBy(string owner)
    {
        lock (_capLock)
        {
            return _byOwner.GetValueOrDefault(owner);
        }
    }

    /// <summary>
    /// Creates and starts a turn-based room once it is admitted. Refused with 6 while the server
    /// holds <see cref="ServerSettings.MaxRooms"/> rooms or is stopping, with 4 when
    /// <paramref name="owner"/> already holds <see cref="ServerSettings.MaxRoomsPerUser"/> live
    /// rooms or the admission refuses the properties, with 6 when the admission failed.
    /// </summary>
    public async Task<RoomCreation> CreateAsync(string name, string owner, int maxUsers, int turnTimeSeconds, IReadOnlyDictionary<string, string> properties, string? roomId = null)
    {
        if (Reserve(name, owner) is { } refused)
        {
            return new RoomCreation(null, refused);
        }

        // A cluster hands out its ids itself, unique across its processes.
        var sequence = Interlocked.Increment(ref _sequence);
        var id = roomId ?? sequence.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fixedProperties = new Dictionary<string, string>(properties, StringComparer.Ordinal);
        AdmissionVerdict verdict;
        try
        {
            verdict = await _admission.AdmitAsync(id, owner, fixedProperties).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "Room {Name} of {Owner}: the admission failed", name, owner);
            verdict = AdmissionVerdict.Failed;
        }

        if (verdict != AdmissionVerdict.Admitted || _shuttingDown)
        {
            Release(owner);
            if (verdict == AdmissionVerdict.Admitted)
            {
                // Admitted as the server began to stop: what the admission bound to the room is given back.
                await ReleaseAdmittedAsync(id, fixedProperties).ConfigureAwait(false);
            }

            _log.LogWarning("Room {Name} of {Owner} not opened: {Verdict}", name, owner, _shuttingDown ? "server stopping" : verdict);
            return new RoomCreation(null, verdict == AdmissionVerdict.Refused ? ResultCode.BadRequest : ResultCode.UnknownError);
        }

        var room = new Room(sequence, id, name, owner, maxUsers, turnTimeSeconds, fixedProperties, this, gameFactory, settings, time, _log);
        _rooms[id] = room;
        room.Start();
        lobby.NotifyRoomCreated(room.Description);
        return new RoomCreation(room, ResultCode.Success);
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

    /// <summary>Every running room, oldest first (what a cluster's directory lists of this process).</summary>
    public List<Room> Running() => [.. _rooms.Values.Where(r => r.State == RoomLifecycle.Running).OrderBy(r => r.Sequence)];

    /// <summary>A room this process does not hold lets <paramref name="member"/> go: in a cluster it is told; otherwise there is nothing left to hold them.</summary>
    public void LetGoElsewhere(IRoomMember member, string roomId)
    {
        if (elsewhere is null)
        {
            member.ClearJoined(roomId);
        }
        else
        {
            elsewhere.LetGo(member, roomId);
        }
    }

    public List<string> AllIds() => [.. _rooms.Values.Where(r => r.State == RoomLifecycle.Running).OrderBy(r => r.Sequence).Select(r => r.RoomId)];

    /// <summary>Called by a room as it closes: its counts are freed and the admission hears of it.</summary>
    public async Task RemoveAsync(Room room)
    {
        if (!_rooms.TryRemove(new KeyValuePair<string, Room>(room.RoomId, room)))
        {
            return;
        }

        Release(room.Owner);
        lobby.NotifyRoomDestroyed(room.Description);
        await ReleaseAdmittedAsync(room.RoomId, room.CreatedWith).ConfigureAwait(false);
    }

    private async Task ReleaseAdmittedAsync(string roomId, IReadOnlyDictionary<string, string> properties)
    {
        try
        {
            await _admission.ClosedAsync(roomId, properties).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "Room {RoomId}: releasing what it held failed", roomId);
        }
    }

    /// <summary>Closes every room (each calls its game off) and refuses new ones; safe to call more than once.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_capLock)
        {
            _shuttingDown = true;
        }

        await Task.WhenAll(_rooms.Values.Select(r => r.CloseAsync("server stopping"))).ConfigureAwait(false);
    }

    /// <summary>Counts a room against both caps, or says why it cannot be; one step under the lock.</summary>
    private byte? Reserve(string name, string owner)
    {
        lock (_capLock)
        {
            if (_shuttingDown || _counted >= settings.MaxRooms)
            {
                _log.LogWarning("Room {Name} of {Owner} refused: {Count} rooms exist", name, owner, _counted);
                return ResultCode.UnknownError;
            }

            var owned = _byOwner.GetValueOrDefault(owner);
            if (owned >= Math.Max(1, settings.MaxRoomsPerUser))
            {
                _log.LogWarning("Room {Name} refused: {Owner} already holds {Owned} rooms", name, owner, owned);
                return ResultCode.BadRequest;
            }

            _byOwner[owner] = owned + 1;
            _counted++;
            return null;
        }
    }

    private void Release(string owner)
    {
        lock (_capLock)
        {
            _counted--;
            if (_byOwner.TryGetValue(owner, out var owned) && owned > 1)
            {
                _byOwner[owner] = owned - 1;
            }
            else
            {
                _byOwner.Remove(owner);
            }
        }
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

/// <summary>Rooms held by other processes of a cluster, as a room of this one lets a member go from them.</summary>
internal interface IRoomsElsewhere
{
    /// <summary>Tells room <paramref name="roomId"/>, held elsewhere, to let <paramref name="member"/> go; never blocks.</summary>
    void LetGo(IRoomMember member, string roomId);
}

/// <summary>A created room, or null with the result code that refused it.</summary>
internal sealed record RoomCreation(Room? Room, byte Result);
