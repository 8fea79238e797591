/*
 * Tests RemoteMember, which passes a room's notices to a gateway through an IMemberInbox, and
 * RemoteMembers, which fails the members held by lost silos. SlowInbox holds deliveries back so
 * that a backlog builds and any overlap can be seen, while FailingInbox fails each delivery.
 * Between them the tests cover order, one delivery at a time, and a loss callback that runs once
 * per member.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Cluster;

namespace Zephra.Server.Tests.Cluster;

/// <summary>A room's member on another silo: what the room sends reaches the gateway in the room's order, and a gateway that is gone ends the member.</summary>
public sealed class RemoteMemberTests
{
    [Fact]
    public async Task NoticesArriveInTheRoomsOrderWithOneDeliveryAtATime()
    {
        var inbox = new SlowInbox();
        var member = new RemoteMember(new MemberAddress(inbox, 7, "ann", "silo-a"), _ => Assert.Fail("no delivery failed"), NullLogger.Instance);

        Assert.True(member.TryJoin("12", out var others));
        Assert.Empty(others);
        for (var i = 0; i < 500; i++)
        {
            // The number is split into two bytes, low byte first, so each frame can be told apart:
            // 300 is sent as 44 and 1, and read back as 44 + 256.
            member.Send([(byte)(i % 256), (byte)(i / 256)]);
            if (i == 250)
            {
                member.ClearJoined("12");
            }
        }

        // Nothing is released until all the sends are done, so they pile up behind a delivery that
        // is still waiting.
        inbox.Release();
        // One joined notice, 500 frames and one left notice make 502.
        var heard = await inbox.WaitForAsync(502);

        Assert.Equal(1, inbox.MostAtOnce);
        Assert.Equal((MemberNoticeKind.Joined, "12"), (heard[0].Kind, heard[0].RoomId));
        var frames = heard.Where(n => n.Kind == MemberNoticeKind.Frame).Select(n => n.Frame![0] + (256 * n.Frame[1])).ToList();
        Assert.Equal(Enumerable.Range(0, 500), frames);
        // The joined notice is at index 0 and frames 0 to 250 take 1 to 251, so leaving the room
        // must come at 252, between frames 250 and 251.
        Assert.Equal(252, heard.FindIndex(n => n.Kind == MemberNoticeKind.LeftRoom));
        Assert.All(inbox.SessionIds, id => Assert.Equal(7, id));
    }

    [Fact]
    public async Task AGatewayThatCannotBeReachedEndsTheMemberOnce()
    {
        // Asynchronous continuations keep the rest of the test from running inside the member's
        // own loss callback.
        var lost = new TaskCompletionSource<RemoteMember>(TaskCreationOptions.RunContinuationsAsynchronously);
        var losses = 0;
        var member = new RemoteMember(new MemberAddress(new FailingInbox(), 3, "bob", "silo-b"), m =>
        {
            Interlocked.Increment(ref losses);
            // TrySetResult tolerates a second call, so a repeated loss shows up in the counter
            // rather than as an exception in the callback.
            lost.TrySetResult(m);
        }, NullLogger.Instance);

        member.Send([1]);
        member.Send([2]);

        Assert.Same(member, await lost.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(member.Ended);
        Assert.False(member.TryJoin("5", out _));
        Assert.False(member.TryAddSubscription("5"));
        // Sending to an ended member must neither throw nor report the loss again.
        member.Send([3]);
        // The pause gives a wrongly repeated callback time to arrive before the count is checked.
        await Task.Delay(50);
        Assert.Equal(1, losses);
    }

    [Fact]
    public void ASiloDeclaredDeadFailsTheMembersItsGatewaysHeldOnceAndNoOthers()
    {
        var losses = new List<string>();
        // This inbox is never released, so bob's delivery stays in flight and no loss can come
        // from a failed delivery.
        var inbox = new SlowInbox();
        var tracked = new RemoteMembers();
        var members = new[] { ("ann", "silo-a"), ("bob", "silo-b"), ("cy", "silo-a") }
            .Select((m, i) => new RemoteMember(new MemberAddress(inbox, i, m.Item1, m.Item2), lost => losses.Add(lost.UserName), NullLogger.Instance))
            .ToList();
        members.ForEach(tracked.Track);
        members[1].Send([1]);

        // "silo-z" holds no members and must be ignored. The repeated call and the direct Fail
        // below must not report ann or cy again.
        tracked.GatewaysLost(["silo-a", "silo-z"]);
        tracked.GatewaysLost(["silo-a"]);
        members[0].Fail();

        // Sorted, so the test does not depend on the order in which members are failed.
        Assert.Equal(["ann", "cy"], losses.Order());
        Assert.Equal([true, false, true], members.Select(m => m.Ended));
        Assert.True(members[1].TryJoin("4", out _));
    }

    /// <summary>Holds every delivery until released, and keeps what arrived and how many deliveries were in flight at once.</summary>
    private sealed class SlowInbox : IMemberInbox
    {
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<MemberNotice> _heard = [];
        private int _inFlight;

        public int MostAtOnce { get; private set; }

        public List<int> SessionIds { get; } = [];

        public void Release() => _released.TrySetResult();

        public async Task Deliver(int sessionId, MemberNotice[] notices)
        {
            // Counted before the wait and taken off after the notices are stored, so two
            // deliveries overlapping at any point push the peak above one.
            var now = Interlocked.Increment(ref _inFlight);
            lock (_heard)
            {
                MostAtOnce = Math.Max(MostAtOnce, now);
                SessionIds.Add(sessionId);
            }

            await _released.Task;
            // A later delivery that overtook this one would be out of order: make overtaking likely.
            await Task.Delay(Random.Shared.Next(0, 3));
            lock (_heard)
            {
                _heard.AddRange(notices);
            }

            Interlocked.Decrement(ref _inFlight);
        }

        // A room's member proxy only delivers; what a gateway does for sessions is not its part.
        public Task End(int sessionId, string reason) => throw new NotSupportedException();

        public Task<SessionPlace?> HandOver(int sessionId) => throw new NotSupportedException();

        /// <summary>
        /// Polls until enough notices have arrived and fails after ten seconds. It returns a copy
        /// made under the lock, so the caller can read it while deliveries go on.
        /// </summary>
        public async Task<List<MemberNotice>> WaitForAsync(int count)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (true)
            {
                lock (_heard)
                {
                    if (_heard.Count >= count)
                    {
                        return [.. _heard];
                    }
                }

                Assert.True(DateTime.UtcNow < deadline, "the notices did not all arrive");
                await Task.Delay(5);
            }
        }
    }

    private sealed class FailingInbox : IMemberInbox
    {
        /// <summary>
        /// The failure comes back in the task rather than being thrown by the call, as it does when
        /// a remote call fails.
        /// </summary>
        public Task Deliver(int sessionId, MemberNotice[] notices) => Task.FromException(new Orleans.Runtime.SiloUnavailableException("gone"));

        public Task End(int sessionId, string reason) => throw new NotSupportedException();

        public Task<SessionPlace?> HandOver(int sessionId) => throw new NotSupportedException();
    }
}
