namespace Zephra.Server.Rooms;

/// <summary>
/// What a room offers to the game that runs inside it. Every member is called only from the
/// room's own serialised loop, so a game never needs locks; calls from other threads are refused.
/// </summary>
public interface IRoomContext
{
    string RoomId { get; }

    /// <summary>Properties the room was created with (for example "TableType", "TableBootAmount").</summary>
    IReadOnlyDictionary<string, string> Properties { get; }

    /// <summary>User names that have joined the room, in the order they joined.</summary>
    IReadOnlyList<string> JoinedUsers { get; }

    /// <summary>Seconds a turn lasts, as given when the room was created.</summary>
    int TurnTimeSeconds { get; }

    /// <summary>The server's clock; tests pass a fake one.</summary>
    TimeProvider Time { get; }

    /// <summary>The sender name under which <see cref="Broadcast"/> and <see cref="SendTo"/> post.</summary>
    string ServerName { get; }

    /// <summary>Room chat under the server's sender name to every subscribed member.</summary>
    void Broadcast(string text);

    /// <summary>Room chat under the server's sender name to one member only (private delivery).</summary>
    void SendTo(string userName, string text);

    /// <summary>Room chat under <paramref name="sender"/>'s own name to every subscribed member (relaying a member's chat).</summary>
    void Relay(string sender, string text);

    /// <summary>The library's move notice to every member: who moved, the move text, whose turn is next.</summary>
    void NotifyMove(string sender, string moveData, string nextTurn);

    /// <summary>The library's game-started notice to every member.</summary>
    void NotifyGameStarted(string sender, string nextTurn);

    /// <summary>The library's game-stopped notice to every member.</summary>
    void NotifyGameStopped(string sender);

    /// <summary>
    /// Takes <paramref name="userName"/> out of the room as a leave of theirs would: membership,
    /// subscription, the members' leave notice and the game's <see cref="IRoomGame.OnUserLeft"/>
    /// (called at once, from inside this call). What was already sent to the user reaches them
    /// first. Does nothing for a user who has not joined or subscribed.
    /// </summary>
    void RemoveUser(string userName);

    /// <summary>Runs <paramref name="callback"/> on the room's loop after <paramref name="delay"/>; dispose to cancel. Timers end with the room.</summary>
    IDisposable Schedule(TimeSpan delay, Action callback);

    /// <summary>
    /// Runs <paramref name="continuation"/> with the result of <paramref name="work"/> on the room's
    /// loop once it is there; the loop does not wait for it meanwhile. <paramref name="work"/> must
    /// not fail (wrap failures into its result). Dropped when the room closes first.
    /// </summary>
    void WhenDone<T>(Task<T> work, Action<T> continuation);
}

/// <summary>
/// The game that a room carries. The room calls these from its own loop only, one at a time, after
/// the connection layer has checked that the sender is a member of the room (the user name is the
/// session's user, never what the payload claims).
/// </summary>
public interface IRoomGame : IAsyncDisposable
{
    void OnUserJoined(string userName);

    void OnUserLeft(string userName);

    /// <summary>A room chat text from a member (framed request, "I AM ALIVE", ...).</summary>
    void OnChat(string userName, string text);

    /// <summary>A move of the turn-based room from a member.</summary>
    void OnMove(string userName, string moveData);

    /// <summary>A room procedure call; returns the answer text, or null when the call gets no answer.</summary>
    string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments);
}

/// <summary>Creates the game of a new room; chosen by the server's set-up (plain rooms, Teen Patti tables).</summary>
public interface IRoomGameFactory
{
    IRoomGame Create(IRoomContext context);
}

/// <summary>Zone (not room-bound) procedure calls, such as the lobby's requests.</summary>
public interface IZoneProcedures
{
    /// <summary>Answer text for <paramref name="procedure"/> called by the session's user; null when it has no answer.</summary>
    ValueTask<string?> InvokeAsync(string userName, string procedure, IReadOnlyList<object> arguments, CancellationToken cancellationToken);
}
