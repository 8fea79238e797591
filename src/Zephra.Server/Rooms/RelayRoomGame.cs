namespace Zephra.Server.Rooms;

/// <summary>
/// The plain room game used when no other is registered: member chat is relayed to the room under
/// the member's name, the game starts once two users have joined, and turns go round-robin in join
/// order.
/// </summary>
internal sealed class RelayRoomGame(IRoomContext room) : IRoomGame
{
    private bool _started;

    public void OnUserJoined(string userName)
    {
        if (!_started && room.JoinedUsers.Count >= 2)
        {
            _started = true;
            room.NotifyGameStarted(room.ServerName, room.JoinedUsers[0]);
        }
    }

    public void OnUserLeft(string userName)
    {
        if (_started && room.JoinedUsers.Count < 2)
        {
            _started = false;
            room.NotifyGameStopped(room.ServerName);
        }
    }

    public void OnChat(string userName, string text) => room.Relay(userName, text);

    public void OnMove(string userName, string moveData) => room.NotifyMove(userName, moveData, NextAfter(userName));

    public string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments) => null;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private string NextAfter(string userName)
    {
        var users = room.JoinedUsers;
        var index = -1;
        for (var i = 0; i < users.Count; i++)
        {
            if (users[i] == userName)
            {
                index = i;
                break;
            }
        }

        return users.Count == 0 ? "" : users[(index + 1) % users.Count];
    }
}

/// <summary>Creates a <see cref="RelayRoomGame"/> for every room.</summary>
internal sealed class RelayRoomGameFactory : IRoomGameFactory
{
    public IRoomGame Create(IRoomContext context) => new RelayRoomGame(context);
}

/// <summary>Zone procedures when none are registered: no procedure gets an answer.</summary>
internal sealed class NoZoneProcedures : IZoneProcedures
{
    public ValueTask<string?> InvokeAsync(string userName, string procedure, IReadOnlyList<object> arguments, CancellationToken cancellationToken) =>
        ValueTask.FromResult<string?>(null);
}
