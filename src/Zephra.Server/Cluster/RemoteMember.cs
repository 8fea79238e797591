using Microsoft.Extensions.Logging;
using Zephra.Server.Rooms;

namespace Zephra.Server.Cluster;

/// <summary>
/// A member whose session is held by another silo's gateway, as the room on this silo sees it.
/// What the room sends or records is queued and carried to the gateway by one delivery at a
/// time, each awaited before the next, so the member hears everything in the room's order.
/// A delivery that fails (the gateway's silo is gone) ends the member and hands it to
/// <paramref name="lost"/>, so the room can treat it as a dropped socket. Thread-safe; never blocks the room's loop.
/// </summary>
internal sealed class RemoteMember(MemberAddress address, Action<RemoteMember> lost, ILogger log) : IRoomMember
{
    /// <summary>Most notices carried by one delivery.</summary>
    private const int BatchLimit = 256;

    private readonly Lock _lock = new();
    private readonly Queue<MemberNotice> _queue = new();
    private bool _delivering;
    private bool _ended;
    private bool _failed;

    public MemberAddress Address { get; } = address;

    public string UserName => Address.UserName;

    public bool Ended
    {
        get
        {
            lock (_lock)
            {
                return _ended;
            }
        }
    }

    public void Send(byte[] frame) => Enqueue(new MemberNotice(MemberNoticeKind.Frame, "", frame));

    public bool TryJoin(string roomId, out IReadOnlyList<string> others)
    {
        // The gateway holds the member's other rooms and lets them go as the notice arrives.
        others = [];
        return Enqueue(new MemberNotice(MemberNoticeKind.Joined, roomId, null));
    }

    public void ClearJoined(string roomId) => Enqueue(new MemberNotice(MemberNoticeKind.LeftRoom, roomId, null));

    public bool TryAddSubscription(string roomId) => Enqueue(new MemberNotice(MemberNoticeKind.Subscribed, roomId, null));

    public void RemoveSubscription(string roomId) => Enqueue(new MemberNotice(MemberNoticeKind.Unsubscribed, roomId, null));

    // The lobby is each gateway's own; rooms never call these.
    public bool TrySetInLobby(bool value) => !Ended;

    public bool TrySetLobbySubscribed(bool value) => !Ended;

    /// <summary>
    /// The member's gateway is gone (a delivery failed, or the membership declared its silo
    /// dead): the member ends and is handed to the room's loss handling, once.
    /// </summary>
    public void Fail()
    {
        lock (_lock)
        {
            if (_failed)
            {
                return;
            }

            _failed = true;
        }

        End();
        lost(this);
    }

    /// <summary>Stops the member: nothing more is queued or delivered.</summary>
    public void End()
    {
        lock (_lock)
        {
            _ended = true;
            _queue.Clear();
        }
    }

    private bool Enqueue(MemberNotice notice)
    {
        lock (_lock)
        {
            if (_ended)
            {
                return false;
            }

            _queue.Enqueue(notice);
            if (_delivering)
            {
                return true;
            }

            _delivering = true;
        }

        _ = Task.Run(DeliverAsync);
        return true;
    }

    private async Task DeliverAsync()
    {
        while (true)
        {
            MemberNotice[] batch;
            lock (_lock)
            {
                if (_ended || _queue.Count == 0)
                {
                    _delivering = false;
                    return;
                }

                batch = new MemberNotice[Math.Min(_queue.Count, BatchLimit)];
                for (var i = 0; i < batch.Length; i++)
                {
                    batch[i] = _queue.Dequeue();
                }
            }

            try
            {
                await Address.Inbox.Deliver(Address.SessionId, batch).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.LogWarning(ex, "Session {Id} of {User} on another silo cannot be reached", Address.SessionId, UserName);
                lock (_lock)
                {
                    _delivering = false;
                }

                Fail();
                return;
            }
        }
    }
}
