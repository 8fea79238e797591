/*
 * Checks that a session ends in one room when two joins race, and that the account cap and the
 * server cap on rooms hold while creates run in parallel. Each test tunes its own RoomHarness,
 * drives the room loops or the registry directly, and reads the counts back.
 */
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Tests.Net;

/// <summary>One session holds one room, and no account can fill the server with rooms.</summary>
public sealed class RoomLimitsTests
{
    [Fact]
    public async Task JoinsSentBackToBackLeaveNoGhostAndTheRoomLeftBehindCloses()
    {
        await using var harness = new RoomHarness(tune: s => s.RoomIdleSeconds = 30);
        var first = harness.NewRoom();
        var second = harness.NewRoom();
        var (ann, sink) = harness.User("ann");

        // Both joins are queued before either room has run one: the race the router cannot see.
        // Whichever loop runs last keeps the user; the other lets go.
        first.TryPost(() => first.Join(ann));
        second.TryPost(() => second.Join(ann));
        // The second round also waits for work that the rooms may have queued on each other during
        // the first.
        for (var i = 0; i < 2; i++)
        {
            await RoomHarness.Settle(first);
            await RoomHarness.Settle(second);
        }

        // Both joins are answered with success, yet only one user remains in total: the losing
        // room lets go afterwards instead of refusing.
        Assert.Equal(2, sink.Op(WireOps.JoinRoom).Count(f => f.Result == ResultCode.Success));
        Assert.Equal(1, first.JoinedCount + second.JoinedCount);
        var (kept, left) = first.JoinedCount == 1 ? (first, second) : (second, first);
        var where = ann.End()!;
        Assert.Equal(kept.RoomId, where.JoinedRoom);
        Assert.Equal([kept.RoomId], where.JoinedRooms);

        // Matches the idle limit tuned above, so the empty room is due to close. The 20 seconds
        // below are real time and only bound a hang.
        harness.Clock.Advance(TimeSpan.FromSeconds(30));
        await left.Finished.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Null(harness.Rooms.Find(left.RoomId));
        Assert.NotNull(harness.Rooms.Find(kept.RoomId));
    }

    [Fact]
    public async Task AnAccountHoldsItsShareOfRoomsAndOthersStillCreate()
    {
        await using var harness = new RoomHarness(tune: s => s.MaxRoomsPerUser = 3);
        var attempts = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => Create(harness, "greedy"))));

        // Of 40 parallel creates 3 succeed and 37 get BadRequest, so the check and the claim of a
        // place must not be separable.
        Assert.Equal(3, attempts.Count(a => a.Result == ResultCode.Success));
        Assert.All(attempts.Where(a => a.Room is null), a => Assert.Equal(ResultCode.BadRequest, a.Result));
        Assert.Equal(3, harness.Rooms.OwnedBy("greedy"));
        Assert.Equal(ResultCode.Success, (await Create(harness, "player")).Result);

        // A room that closes gives its place back.
        await attempts.First(a => a.Room is not null).Room!.CloseAsync("test");
        Assert.Equal(ResultCode.Success, (await Create(harness, "greedy")).Result);
    }

    [Fact]
    public async Task TheServerCapHoldsUnderConcurrentCreates()
    {
        // The account cap is out of reach: 200 creates over 12 owners give each at most 17. Only
        // the server cap can refuse, and its 175 refusals carry UnknownError, not the account
        // cap's BadRequest.
        await using var harness = new RoomHarness(tune: s => (s.MaxRooms, s.MaxRoomsPerUser) = (25, 1000));
        var attempts = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => Create(harness, "user" + (i % 12)))));

        Assert.Equal(25, attempts.Count(a => a.Room is not null));
        Assert.Equal(25, harness.Rooms.Count);
        Assert.All(attempts.Where(a => a.Room is null), a => Assert.Equal(ResultCode.UnknownError, a.Result));
    }

    private static Task<Rooms.RoomCreation> Create(RoomHarness harness, string owner) =>
        harness.Rooms.CreateAsync("LimitGame1", owner, 5, 20, new Dictionary<string, string> { ["TableType"] = "LimitGame" });
}
