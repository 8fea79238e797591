using Orleans;
using Orleans.Concurrency;
using Zephra.Server.Net;

namespace Zephra.Server.Cluster;

/// <summary>What a room on one silo tells a member connected to another: a frame, or a change of where the member is.</summary>
[GenerateSerializer]
internal enum MemberNoticeKind
{
    Frame,
    Joined,
    LeftRoom,
    Subscribed,
    Unsubscribed,
}

[GenerateSerializer]
[Immutable]
internal sealed record MemberNotice([property: Id(0)] MemberNoticeKind Kind, [property: Id(1)] string RoomId, [property: Id(2)] byte[]? Frame);

/// <summary>
/// A gateway's end of its members' messages: one per silo, reached through an observer
/// reference. A room awaits each delivery before it sends the next to the same member, so the
/// notices of one member arrive in the order the room made them.
/// </summary>
internal interface IMemberInbox : IGrainObserver
{
    Task Deliver(int sessionId, MemberNotice[] notices);

    /// <summary>Ends a session of this gateway (its user signed in again elsewhere).</summary>
    Task End(int sessionId, string reason);

    /// <summary>Lets a session of this gateway go for its recovery through another one; where its user was, or null.</summary>
    Task<SessionPlace?> HandOver(int sessionId);
}

/// <summary>Where a session's user was when its gateway handed it over.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record SessionPlace([property: Id(0)] string? JoinedRoom, [property: Id(1)] string[] JoinedRooms, [property: Id(2)] string[] SubscribedRooms);

/// <summary>What the cluster keeps of a session for its recovery through another gateway: never the token itself, only its hash.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record SessionTicket(
    [property: Id(0)] string UserName,
    [property: Id(1)] string TokenHash,
    [property: Id(2)] string? SocialId,
    [property: Id(3)] int AllowanceSeconds,
    [property: Id(4)] string Address,
    [property: Id(5)] MemberAddress Holder);

/// <summary>A session of the cluster by its id (unique across gateways): who holds it, so a recovery through another gateway can take it over.</summary>
internal interface ISessionGrain : IGrainWithIntegerKey
{
    Task Open(SessionTicket ticket);

    /// <summary>Forgets the session when <paramref name="holder"/> still holds it.</summary>
    Task Close(MemberAddress holder);

    /// <summary>Hands the session over to <paramref name="claimer"/> when <paramref name="token"/> is its token and its holder lets it go.</summary>
    Task<(SessionTicket Ticket, SessionPlace Place)?> Claim(string token, MemberAddress claimer);
}

/// <summary>An account's one session in the cluster, so a new sign-in through any gateway replaces the one before.</summary>
internal interface IAccountSessionGrain : IGrainWithStringKey
{
    /// <summary>Makes <paramref name="session"/> the account's session; the one it replaces, if another.</summary>
    Task<MemberAddress?> Claim(MemberAddress session);

    Task Release(MemberAddress session);
}

/// <summary>A session as a room on another silo knows it: the gateway that holds it (and that gateway's silo name), its id there, its user.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record MemberAddress([property: Id(0)] IMemberInbox Inbox, [property: Id(1)] int SessionId, [property: Id(2)] string UserName, [property: Id(3)] string Silo);

/// <summary>Where a room lives, so that a gateway can tell its members when that silo is lost.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record RoomHome([property: Id(0)] string Silo, [property: Id(1)] string Name, [property: Id(2)] string Owner, [property: Id(3)] int MaxUsers);

/// <summary>A new room, as its creator asked for it.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record RoomOpening(
    [property: Id(0)] string Name,
    [property: Id(1)] string Owner,
    [property: Id(2)] int MaxUsers,
    [property: Id(3)] int TurnTimeSeconds,
    [property: Id(4)] Dictionary<string, string> Properties);

/// <summary>A room of the cluster as the directory lists it.</summary>
[GenerateSerializer]
[Immutable]
internal sealed record RoomListing(
    [property: Id(0)] string RoomId,
    [property: Id(1)] string Name,
    [property: Id(2)] string Owner,
    [property: Id(3)] int MaxUsers,
    [property: Id(4)] int Joined,
    [property: Id(5)] long CreatedTicks,
    [property: Id(6)] Dictionary<string, string> Properties);

/// <summary>
/// One table of the cluster: one activation, placed on the silo that created it, hosting that
/// silo's room actor and its game. Requests are posted into the room's own loop; the members of
/// other silos are proxies that deliver to their gateways. After its silo is lost, the next call
/// activates it elsewhere without the room: it opens the room again there from what the room was
/// opened with (an empty table, the old game called off), or answers as a room that is gone.
/// </summary>
internal interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room on this activation's silo; the creation's result code, and its listing when it opened.</summary>
    Task<(byte Result, RoomListing? Listing)> Open(RoomOpening opening);

    /// <summary>A client's request (its encoded frame) from <paramref name="member"/>'s gateway; where the room lives, or null when it is gone.</summary>
    Task<RoomHome?> Post(MemberAddress member, byte[] request);

    Task Release(MemberAddress member, RoomRelease release);

    /// <summary>Opens the room again on this activation's silo when the silo that held it is gone (empty, under its id and properties); whether the room is open here now.</summary>
    Task<bool> Reopen();
}

/// <summary>
/// The rooms of every silo, for searches from any gateway. Each silo publishes its own list
/// every second; a silo that has not published for a while is taken as gone, and the directory
/// activated anew after a loss is full again within a second.
/// </summary>
internal interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    Task Publish(string silo, RoomListing[] rooms);

    /// <summary>Adds one room at once (a new room is found before the next publishing).</summary>
    Task Add(string silo, RoomListing room);

    Task<RoomListing[]> Match(Dictionary<string, string> wanted);

    Task<string[]> AllIds();
}
