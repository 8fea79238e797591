/*
 * Exercises Room as an actor: callers post work with TryPost or PostSystemAsync, and the room runs
 * it in turn on its own loop, where the game and its IRoomContext are used. A RoomHarness supplies
 * rooms, users with recording sinks, settings and a hand-moved clock. The usual pattern is to
 * post, let the room settle, and then read what the sinks or the nested test games recorded.
 * Settling before an assertion matters, because posted work runs apart from the test's thread.
 */
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Rooms;

namespace Zephra.Server.Tests.Net;

public sealed class RoomActorTests
{
    [Fact]
    public async Task ARoomRefusesUseBeforeItStartsAndAfterItCloses()
    {
        await using var harness = new RoomHarness();
        // Built by hand because the harness hands out rooms that are already running, as the
        // assertion on the next room shows.
        var unstarted = new Room(1, "r1", "LimitGame1", "owner", 5, 20, new Dictionary<string, string>(), harness.Rooms, new RelayRoomGameFactory(), harness.Settings, harness.Clock, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Assert.Equal(RoomLifecycle.Created, unstarted.State);
        // Posting too early is a caller's error and throws, whereas posting after the close is
        // answered with Gone further down.
        Assert.Throws<InvalidOperationException>(() => unstarted.TryPost(() => { }));

        var room = harness.NewRoom();
        Assert.Equal(RoomLifecycle.Running, room.State);
        Assert.Throws<InvalidOperationException>(room.Start);

        await room.CloseAsync("test");

        // The state stays at Closing once CloseAsync has finished. From then on both ways of
        // posting report failure by their result, without throwing, and the registry no longer
        // finds the room.
        Assert.Equal(RoomLifecycle.Closing, room.State);
        Assert.Equal(PostOutcome.Gone, room.TryPost(() => { }));
        Assert.False(await room.PostSystemAsync(() => { }));
        Assert.Null(harness.Rooms.Find(room.RoomId));
    }

    [Fact]
    public async Task TheRoomContextWorksOnlyOnTheRoomLoop()
    {
        var games = new CapturingFactory();
        await using var harness = new RoomHarness(games);
        var room = harness.NewRoom();
        await RoomHarness.Settle(room);
        // Single needs the game to exist, so the room is settled first to get through its start.
        var context = games.Contexts.Single();

        // These calls come from the test's thread and must throw, even the mere read of
        // JoinedUsers. The same Broadcast then passes when it is run on the loop.
        Assert.Throws<InvalidOperationException>(() => context.Broadcast("from outside"));
        Assert.Throws<InvalidOperationException>(() => context.Schedule(TimeSpan.Zero, () => { }));
        Assert.Throws<InvalidOperationException>(() => _ = context.JoinedUsers);
        await RoomHarness.OnLoop(room, () => context.Broadcast("from inside"));
    }

    [Fact]
    public async Task TimersRunOnTheLoopCanBeCancelledAndEndWithTheRoom()
    {
        var games = new CapturingFactory();
        await using var harness = new RoomHarness(games);
        var room = harness.NewRoom();
        await RoomHarness.Settle(room);
        var context = games.Contexts.Single();
        var ran = new List<string>();
        IDisposable? cancelled = null;
        await RoomHarness.OnLoop(room, () =>
        {
            // Reading JoinedUsers throws off the loop, so an entry "first:0" in the list proves
            // that the timer callback ran on it.
            context.Schedule(TimeSpan.FromSeconds(5), () => ran.Add("first:" + context.JoinedUsers.Count));
            cancelled = context.Schedule(TimeSpan.FromSeconds(5), () => ran.Add("cancelled"));
            context.Schedule(TimeSpan.FromSeconds(50), () => ran.Add("after close"));
        });
        await RoomHarness.OnLoop(room, () => cancelled!.Dispose());

        // Advance fires the clock's timers on this thread, but the scheduled work belongs on the
        // room's loop, so the room must settle before the result is read.
        harness.Clock.Advance(TimeSpan.FromSeconds(5));
        await RoomHarness.Settle(room);
        await room.CloseAsync("test");
        // Brings the clock to 55 s, past the 50 s timer, so its absence from the list comes from
        // the close and not from too little time.
        harness.Clock.Advance(TimeSpan.FromSeconds(50));

        Assert.Equal(["first:0"], ran);
    }

    [Fact]
    public async Task AFullQueueRefusesClientRequestsWhileServerWorkWaits()
    {
        await using var harness = new RoomHarness(tune: s => s.RoomQueueCapacity = 2);
        var room = harness.NewRoom();
        await RoomHarness.Settle(room);
        using var gate = new SemaphoreSlim(0);
        // Asynchronous continuations keep the test from resuming inside SetResult on the loop's
        // thread, which would hold up the job before it reaches the gate.
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ran = 0;

        Assert.Equal(PostOutcome.Accepted, room.TryPost(() =>
        {
            running.SetResult();
            gate.Wait();
        }));
        // The blocking job has to be running, and so out of the queue, before the queue is filled.
        // If it still held one of the two places, the second post below would be refused.
        await running.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(PostOutcome.Accepted, room.TryPost(() => ran++));
        Assert.Equal(PostOutcome.Accepted, room.TryPost(() => ran++));
        Assert.Equal(PostOutcome.Busy, room.TryPost(() => ran++));
        // Server work finds the same full queue but waits for a place instead of getting Busy.
        // AsTask lets the test look at the pending result and await it later.
        var waiting = room.PostSystemAsync(() => ran++).AsTask();
        Assert.False(waiting.IsCompleted);

        gate.Release();
        Assert.True(await waiting);
        await RoomHarness.Settle(room);
        // Two accepted posts and the server's one make 3; the refused post must not have run.
        Assert.Equal(3, ran);
    }

    [Fact]
    public async Task JoinsAreAnsweredBeforeTheGameHearsOfThemAndAFullRoomAnswers2()
    {
        var games = new CapturingFactory();
        await using var harness = new RoomHarness(games);
        var room = harness.NewRoom(maxUsers: 2);
        var (ann, annSink) = harness.User("ann");
        var (bob, _) = harness.User("bob");
        var (cid, cidSink) = harness.User("cid");

        // Ann subscribes before anyone joins, so her sink records the notice of her own join as
        // well as the reply.
        room.TryPost(() => room.Subscribe(ann));
        room.TryPost(() => room.Join(ann));
        room.TryPost(() => room.Join(bob));
        room.TryPost(() => room.Join(cid));
        await RoomHarness.Settle(room);

        // The reply and the join notice come before the game's welcome, so a client knows that it
        // is in the room before game text arrives. Take(4) leaves out what Bob's later join adds.
        Assert.Equal([WireOps.SubscribeRoom, WireOps.JoinRoom, WireOps.NoticeUserJoinedRoom, WireOps.NoticeChat], annSink.Frames.Take(4).Select(f => f.Op));
        Assert.Equal("welcome ann", annSink.Frames[3].Text);
        // With room for two, Cid is the third to ask. He gets ResourceNotFound, and his session
        // must not record a joined room.
        Assert.Equal(ResultCode.ResourceNotFound, cidSink.Op(WireOps.JoinRoom).Single().Result);
        Assert.Equal(room.RoomId, ann.JoinedRoom);
        Assert.Null(cid.JoinedRoom);
    }

    [Fact]
    public async Task AGameThatThrowsDoesNotStopTheRoom()
    {
        await using var harness = new RoomHarness(new CapturingFactory());
        var room = harness.NewRoom();
        var (ann, sink) = harness.User("ann");
        room.TryPost(() => room.Join(ann));

        room.TryPost(() => room.Chat(ann, "boom"));
        room.TryPost(() => room.Chat(ann, "fine"));
        await RoomHarness.Settle(room);

        // Both messages are answered, the one whose handler threw included, so the sender's reply
        // does not depend on the game.
        Assert.Equal(2, sink.Op(WireOps.Chat).Count());
        Assert.Equal(RoomLifecycle.Running, room.State);
    }

    [Fact]
    public async Task AnEmptyRoomClosesAfterTheIdleTimeAndAnOccupiedOneStays()
    {
        await using var harness = new RoomHarness(tune: s => s.RoomIdleSeconds = 30);
        var empty = harness.NewRoom();
        var occupied = harness.NewRoom();
        var (ann, _) = harness.User("ann");
        occupied.TryPost(() => occupied.Join(ann));
        // Both rooms settle before the clock moves, so that Ann's join has taken effect and keeps
        // her room from counting as empty.
        await RoomHarness.Settle(empty);
        await RoomHarness.Settle(occupied);

        harness.Clock.Advance(TimeSpan.FromSeconds(29));
        await RoomHarness.Settle(empty);
        Assert.NotNull(harness.Rooms.Find(empty.RoomId));
        // 29 s leaves the room open and the 30th closes it. The close runs on its own, hence the
        // wait for Finished, whose 20 s are real time and stop a hang.
        harness.Clock.Advance(TimeSpan.FromSeconds(1));
        await empty.Finished.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(harness.Rooms.Find(empty.RoomId));
        Assert.NotNull(harness.Rooms.Find(occupied.RoomId));
    }

    [Fact]
    public async Task AnEndedSessionCannotBeAddedToARoom()
    {
        await using var harness = new RoomHarness();
        var room = harness.NewRoom();
        var (ann, sink) = harness.User("ann");
        Assert.NotNull(ann.End());

        room.TryPost(() => room.Join(ann));
        room.TryPost(() => room.Subscribe(ann));
        await RoomHarness.Settle(room);

        await RoomHarness.OnLoop(room, () => room.SendLiveInfo(ann));
        // Neither the join nor the subscription took hold. A room without members reports Users as
        // null and not as an empty list.
        Assert.Null(sink.Op(WireOps.RoomInfo).Single().Users);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task JoiningAgainKeepsOneMembershipAndTheGameHearsOfItAgain(bool fromNewSession)
    {
        await using var harness = new RoomHarness(new CapturingFactory());
        var room = harness.NewRoom();
        var (first, firstSink) = harness.User("ann");
        // Without a new session both names refer to the same session and sink, which the counts
        // below have to allow for.
        var (second, secondSink) = fromNewSession ? harness.User("ann") : (first, firstSink);
        room.TryPost(() => room.Subscribe(first));
        room.TryPost(() => room.Join(first));
        room.TryPost(() => room.Subscribe(second));
        room.TryPost(() => room.Join(second));
        await RoomHarness.Settle(room);

        // The welcome (the game's answer to a join) reaches the newest session each time.
        var greetings = secondSink.Op(WireOps.NoticeChat).Count(f => f.Text == "welcome ann");
        // One shared sink collects both welcomes. With two sessions each sink should hold one, so
        // the second has just its own.
        Assert.Equal(fromNewSession ? 1 : 2, greetings);
        // The second sink is added when it is a separate one; adding the shared sink to itself
        // would count its replies twice. Either way two joins succeed.
        Assert.Equal(2, firstSink.Op(WireOps.JoinRoom).Concat(fromNewSession ? secondSink.Op(WireOps.JoinRoom) : []).Count(f => f.Result == ResultCode.Success));
        // The repeated join is answered but not announced, so subscribers see one arrival for one
        // member.
        Assert.Single(firstSink.Op(WireOps.NoticeUserJoinedRoom));
        await RoomHarness.OnLoop(room, () => room.SendLiveInfo(second));
        Assert.Equal(["ann"], secondSink.Op(WireOps.RoomInfo).Single().Users!);
    }

    [Fact]
    public async Task AUserTheGameRemovesIsToldFirstThenLeavesAsByALeaveOfTheirOwn()
    {
        var games = new RemovingFactory();
        await using var harness = new RoomHarness(games);
        var room = harness.NewRoom();
        var (ann, annSink) = harness.User("ann");
        var (bob, bobSink) = harness.User("bob");
        foreach (var user in new[] { ann, bob })
        {
            room.TryPost(() => room.Subscribe(user));
            room.TryPost(() => room.Join(user));
        }
        await RoomHarness.Settle(room);

        // Three separate turns on the loop fix the order in which message, removal and broadcast
        // reach the sinks.
        await RoomHarness.OnLoop(room, () => games.Context!.SendTo("ann", "25#Limit"));
        await RoomHarness.OnLoop(room, () => games.Context!.RemoveUser("ann"));
        await RoomHarness.OnLoop(room, () => games.Context!.Broadcast("after"));

        // Skips to the game's message and shows each later frame by its text, or by its operation
        // if it has none. The list must end with the leave notice, which proves that "after" did
        // not reach Ann.
        Assert.Equal(["25#Limit", "n:userLeftRoom"], annSink.Frames.SkipWhile(f => f.Text != "25#Limit").Select(f => f.Text ?? f.Op));
        Assert.Equal("ann", bobSink.Op(WireOps.NoticeUserLeftRoom).Single().User);
        Assert.Contains(bobSink.Op(WireOps.NoticeChat), f => f.Text == "after");
        Assert.Equal(["ann"], games.Left);
        await RoomHarness.OnLoop(room, () => room.SendLiveInfo(bob));
        Assert.Equal(["bob"], bobSink.Op(WireOps.RoomInfo).Single().Users!);
        // The removal also clears Ann's own session, both the joined room and the subscription, so
        // session and room agree.
        Assert.Null(ann.JoinedRoom);
        Assert.Empty(ann.Where().SubscribedRooms);

        // Removing somebody who is not there does nothing.
        await RoomHarness.OnLoop(room, () => games.Context!.RemoveUser("ann"));
        // Still one entry, so the second removal did not call OnUserLeft again.
        Assert.Equal(["ann"], games.Left);
    }

    /// <summary>Games that record who left and hand out their context.</summary>
    private sealed class RemovingFactory : IRoomGameFactory
    {
        /// <summary>
        /// Null until a room creates its game, so tests settle the room before using it. A second
        /// room would overwrite it.
        /// </summary>
        public IRoomContext? Context { get; private set; }

        /// <summary>
        /// Shared with the Recorder, which appends as users leave, so it can be read from the test
        /// without reaching the game itself.
        /// </summary>
        public List<string> Left { get; } = [];

        public IRoomGame Create(IRoomContext context)
        {
            Context = context;
            return new Recorder(Left);
        }

        private sealed class Recorder(List<string> left) : IRoomGame
        {
            public void OnUserJoined(string userName)
            {
            }

            public void OnUserLeft(string userName) => left.Add(userName);

            public void OnChat(string userName, string text)
            {
            }

            public void OnMove(string userName, string moveData)
            {
            }

            public string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments) => null;

            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    /// <summary>Games that greet joiners by private delivery, throw on "boom", and expose their context.</summary>
    private sealed class CapturingFactory : IRoomGameFactory
    {
        /// <summary>
        /// Gains one context for each game created, which is why tests with one room can take
        /// Single.
        /// </summary>
        public List<IRoomContext> Contexts { get; } = [];

        public IRoomGame Create(IRoomContext context)
        {
            Contexts.Add(context);
            return new Greeter(context);
        }

        private sealed class Greeter(IRoomContext room) : IRoomGame
        {
            public void OnUserJoined(string userName) => room.SendTo(userName, "welcome " + userName);

            public void OnUserLeft(string userName)
            {
            }

            public void OnChat(string userName, string text)
            {
                if (text == "boom")
                {
                    // Thrown from within the game's handler to stand for a failing game; other
                    // texts pass without effect.
                    throw new InvalidOperationException("the game failed");
                }
            }

            public void OnMove(string userName, string moveData)
            {
            }

            public string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments) => null;

            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }
}
