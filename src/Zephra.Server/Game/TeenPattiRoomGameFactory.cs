using Microsoft.Extensions.Logging;
using Zephra.Server.Rooms;

namespace Zephra.Server.Game;

/// <summary>
/// Creates the Teen Patti table of each new room from its "TableType" and "TableBootAmount"
/// properties. A room whose properties name no table of the catalogue gets a table that sends
/// every joiner back to the lobby. Thread-safe.
/// </summary>
public sealed class TeenPattiRoomGameFactory : IRoomGameFactory
{
    private readonly TeenPattiServices _services;

    public TeenPattiRoomGameFactory(TeenPattiServices services)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public IRoomGame Create(IRoomContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var config = TableConfig.FromRoomProperties(context.Properties, context.TurnTimeSeconds, _services.Timings);
        if (config is null)
        {
            return new UnplayableRoomGame(context, _services.LoggerFactory.CreateLogger<UnplayableRoomGame>());
        }
        return new TeenPattiRoomGame(context, config with { LockBalanceMultiple = _services.LockBalanceMultiple }, _services);
    }
}

/// <summary>The game of a room whose properties name no table: joiners are sent back to the lobby.</summary>
public sealed class UnplayableRoomGame : IRoomGame
{
    private readonly IRoomContext _room;
    private readonly ILogger _log;

    public UnplayableRoomGame(IRoomContext room, ILogger log)
    {
        _room = room;
        _log = log;
    }

    public void OnUserJoined(string userName)
    {
        _log.LogWarning("Room {Room} names no table ({Properties}); {User} is sent back",
            _room.RoomId, string.Join(", ", _room.Properties.Select(p => $"{p.Key}={p.Value}")), userName);
        _room.SendTo(userName, TableMessages.ForcedLeave("Table"));
        _room.RemoveUser(userName);
    }

    public void OnUserLeft(string userName)
    {
    }

    public void OnChat(string userName, string text) => Drop(userName);

    public void OnMove(string userName, string moveData) => Drop(userName);

    public string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments)
    {
        Drop(userName);
        return null;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private void Drop(string userName) => _log.LogInformation("Room {Room}: dropped a request of {User}: no table", _room.RoomId, userName);
}
