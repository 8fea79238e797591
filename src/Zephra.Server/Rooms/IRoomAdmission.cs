namespace Zephra.Server.Rooms;

/// <summary>What the admission of a new room decided.</summary>
public enum AdmissionVerdict
{
    Admitted,

    /// <summary>The creator may not open this room (a private code that is not theirs to use).</summary>
    Refused,

    /// <summary>The decision could not be made (the store failed); the creator may try again.</summary>
    Failed,
}

/// <summary>
/// Decides whether a room may open with the properties its creator gave, before anybody can find
/// it, and hears when an admitted room has closed. The game side implements it (private table
/// codes); by default every room is admitted. Thread-safe.
/// </summary>
public interface IRoomAdmission
{
    /// <summary>Whether <paramref name="owner"/> may open room <paramref name="roomId"/> with <paramref name="properties"/>.</summary>
    Task<AdmissionVerdict> AdmitAsync(string roomId, string owner, IReadOnlyDictionary<string, string> properties);

    /// <summary>The admitted room <paramref name="roomId"/> has closed; what it held may be given out again.</summary>
    Task ClosedAsync(string roomId, IReadOnlyDictionary<string, string> properties);
}

/// <summary>Admits every room.</summary>
public sealed class OpenRoomAdmission : IRoomAdmission
{
    public Task<AdmissionVerdict> AdmitAsync(string roomId, string owner, IReadOnlyDictionary<string, string> properties) =>
        Task.FromResult(AdmissionVerdict.Admitted);

    public Task ClosedAsync(string roomId, IReadOnlyDictionary<string, string> properties) => Task.CompletedTask;
}
