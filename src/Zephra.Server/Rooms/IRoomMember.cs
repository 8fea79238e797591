namespace Zephra.Server.Rooms;

/// <summary>
/// A user as the rooms and the lobby see them: a name, a way to reach their client, and the
/// record of where they are, which the member keeps so that it can be cleaned up when it ends.
/// The connection layer's session implements it. Thread-safe.
/// </summary>
internal interface IRoomMember
{
    string UserName { get; }

    /// <summary>Queues one encoded frame to the user's client; never blocks (dropped while the client is away).</summary>
    void Send(byte[] frame);

    /// <summary>
    /// Records, in one step, that the user joined <paramref name="roomId"/>, which becomes their
    /// current room; <paramref name="others"/> are the rooms that still hold the user and must let
    /// them go (one room at a time). False when the member has ended.
    /// </summary>
    bool TryJoin(string roomId, out IReadOnlyList<string> others);

    /// <summary>Forgets <paramref name="roomId"/> as a room that holds the user.</summary>
    void ClearJoined(string roomId);

    /// <summary>Records a subscription to <paramref name="roomId"/>; false when the member has ended.</summary>
    bool TryAddSubscription(string roomId);

    void RemoveSubscription(string roomId);

    /// <summary>Records whether the user joined the lobby; false when the member has ended.</summary>
    bool TrySetInLobby(bool value);

    /// <summary>Records whether the user listens to the lobby; false when the member has ended.</summary>
    bool TrySetLobbySubscribed(bool value);
}
