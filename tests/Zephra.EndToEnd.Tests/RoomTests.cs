/*
 * Checks rooms and the lobby over real connections. Each test starts its own server, connects
 * named clients through ConnectAll, sends requests through a client's Client object and awaits the
 * matching callback by its RecordingListener name with WaitFor. Successive waits for one callback
 * take successive events, so their order in a test matters. Where a test must show that something
 * did not arrive, it first waits for a later answer and only then looks through Heard. Some tests
 * register the echo classes at the end, which turn what the server passes to game code into text
 * that can be compared.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Rooms;

namespace Zephra.EndToEnd.Tests;

public sealed class RoomTests
{
    /// <summary>
    /// Serves as creation properties, as search query and as expected value. Only the reference is
    /// read-only, so a test that changed the entries would alter what the others compare against.
    /// </summary>
    private static readonly Dictionary<string, string> LimitBoot = new() { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_5000" };

    [Fact]
    public async Task RoomChatReachesEverySubscribedMemberWithTheSenderName()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await ConnectAll(server.Port, "ann", "bob", "cid");
        var room = await clients[0].CreateRoomAsync("LimitGame100");
        foreach (var c in clients)
        {
            Assert.Equal(ResultCode.Success, await c.EnterRoomAsync(room));
        }

        // The text must come back unchanged, including the part before the hash sign.
        clients[1].Client.SendChat("29#hello table");

        Assert.Equal(ResultCode.Success, await clients[1].WaitFor<byte>(nameof(RecordingListener.onSendChatDone)));
        // The loop includes bob: a sender hears his own message as chat, separately from the
        // onSendChatDone acknowledgement awaited above.
        foreach (var c in clients)
        {
            var chat = await c.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived));
            // The closing false says that the chat was spoken in a room and not in the lobby.
            Assert.Equal(new ChatEvent("bob", "29#hello table", room, false), chat);
        }

        Dispose(clients);
    }

    [Fact]
    public async Task MovesCarryTheNextTurnRoundRobinAndTheGameStartNamesTheFirstTurn()
    {
        // The server gets a name of its own here so that the sender of the game start can be told
        // from any player.
        await using var server = await TestServer.StartAsync(s => s.ServerName = "TestDealer");
        var clients = await ConnectAll(server.Port, "ann", "bob", "cid");
        var room = await clients[0].CreateRoomAsync("LimitGame101");
        // Players enter one after another, each awaited, which fixes the seating as ann, bob, cid.
        // The turn order expected below rests on that.
        foreach (var c in clients)
        {
            Assert.Equal(ResultCode.Success, await c.EnterRoomAsync(room));
        }

        var started = await clients[0].WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
        Assert.Equal(("TestDealer", room, "ann"), started);

        var move = """3#{"PlayerName":"bob","Action":"chaal","Bet_Amount":5000}""";
        // The next turn is counted from whoever sent the move: bob's passes to cid, and cid's
        // wraps round to ann. That bob moves although the start named ann does not alter the
        // count.
        clients[1].Client.SendMove(move);
        Assert.Equal(ResultCode.Success, await clients[1].WaitFor<byte>(nameof(RecordingListener.onSendMoveDone)));
        foreach (var c in clients)
        {
            Assert.Equal(new MoveEvent("bob", move, "cid", room), await c.WaitFor<MoveEvent>(nameof(RecordingListener.onMoveCompleted)));
        }

        clients[2].Client.SendMove("3#{}");
        foreach (var c in clients)
        {
            Assert.Equal(new MoveEvent("cid", "3#{}", "ann", room), await c.WaitFor<MoveEvent>(nameof(RecordingListener.onMoveCompleted)));
        }

        clients[0].Client.GetMoveHistory();
        var history = await clients[0].WaitFor<(byte Result, IReadOnlyList<MoveEvent> Moves)>(nameof(RecordingListener.onGetMoveHistoryDone));
        // The history lists the moves oldest first, and the game start adds no entry to it.
        Assert.Equal(["bob", "cid"], history.Moves.Select(m => m.Sender));
        Dispose(clients);
    }

    [Fact]
    public async Task ZoneAndRoomProceduresAnswerWithTheArgumentsAndTheirKinds()
    {
        // The echo classes stand behind both kinds of procedure call, so each answer shows the
        // caller, the procedure and the arguments as they reached the server's side.
        await using var server = await TestServer.StartAsync(services: s =>
        {
            s.AddSingleton<IZoneProcedures, EchoZone>();
            s.AddSingleton<IRoomGameFactory, EchoGameFactory>();
        });
        var clients = await ConnectAll(server.Port, "ann", "bob");
        var room = await clients[0].CreateRoomAsync("LimitGame102");
        Assert.Equal(ResultCode.Success, await clients[0].EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await clients[1].EnterRoomAsync(room));

        // The arguments cover a string, an int, a long too large for an int, and an empty string.
        // The last must survive as a bare "s:" at the end of the answer and not be dropped.
        clients[0].Client.InvokeZoneRPC("sendPlayerDetailsToUserRpc", "ann", 2, 9_000_000_000L, "");
        clients[0].Client.InvokeZoneRPC("silent");
        clients[0].Client.InvokeRoomRPC(room, "onUserTurnRemainingTimeRequest", "ann");
        // A double is not among the argument kinds the call accepts, so this is answered with
        // BadRequest under its own name and never reaches the echo.
        clients[0].Client.InvokeZoneRPC("bad", 1.5);

        // Two zone calls produce answers, so the filters pick each one by content and the test
        // does not depend on which comes first.
        var zone = await clients[0].WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeZoneRPCDone), e => e.Result == ResultCode.Success);
        Assert.Equal(new RPCEvent(ResultCode.Success, "sendPlayerDetailsToUserRpc", "", "ann:sendPlayerDetailsToUserRpc(s:ann,i:2,l:9000000000,s:)"), zone);
        var roomAnswer = await clients[0].WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeRoomRPCDone));
        Assert.Equal(new RPCEvent(ResultCode.Success, "onUserTurnRemainingTimeRequest", room, "room ann:onUserTurnRemainingTimeRequest(s:ann)"), roomAnswer);
        var refused = await clients[0].WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeZoneRPCDone), e => e.Name == "bad");
        Assert.Equal(ResultCode.BadRequest, refused.Result);
        // This is checked after the answer to "bad", which was sent later, so an answer to
        // "silent" has had its chance to arrive.
        Assert.DoesNotContain(clients[0].Heard.All, h => h.Payload is RPCEvent { Name: "silent" });

        // The game's private delivery reaches only the one user, under the server's name.
        clients[1].Client.InvokeRoomRPC(room, "whisper", "ann");
        var whisper = await clients[0].WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived));
        Assert.Equal(new ChatEvent("ZephraDealer", "for ann only", room, false), whisper);
        // The marker is sent after the whisper. Once bob has heard it back, a whisper wrongly sent
        // to him as well would already be among the events he heard, which gives the absence check
        // below its meaning.
        clients[1].Client.SendChat("marker");
        await clients[1].WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), c => c.Message == "marker");
        Assert.DoesNotContain(clients[1].Heard.All, h => h.Payload is ChatEvent { Message: "for ann only" });
        Dispose(clients);
    }

    [Fact]
    public async Task RequestsNamingARoomTheUserHasNotJoinedAreDroppedWithoutDisturbingTheConnection()
    {
        await using var server = await TestServer.StartAsync(services: s => s.AddSingleton<IRoomGameFactory, EchoGameFactory>());
        var clients = await ConnectAll(server.Port, "ann", "eve");
        var room = await clients[0].CreateRoomAsync("LimitGame103", 5, LimitBoot);
        Assert.Equal(ResultCode.Success, await clients[0].EnterRoomAsync(room));

        // eve is connected but never enters the room, so every request below comes from an
        // outsider.
        var eve = clients[1];
        eve.Client.InvokeRoomRPC(room, "onUserTurnRemainingTimeRequest", "ann");
        eve.Client.UpdateRoomProperties(room, new Dictionary<string, string> { ["TableType"] = "Hacked" }, null);
        eve.Client.SendMove("3#{}");
        // Live info is open to outsiders and is asked for last. Its answer shows both that the
        // property change had no effect and that the server has got past the earlier requests.
        eve.Client.GetLiveRoomInfo(room);

        var info = await eve.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        Assert.Equal(LimitBoot, info.Properties);
        // The move is answered with a refusal, unlike the room procedure and the property change,
        // which bring no callback at all.
        Assert.Equal(ResultCode.ResourceNotFound, await eve.WaitFor<byte>(nameof(RecordingListener.onSendMoveDone)));
        Assert.DoesNotContain(eve.Heard.All, h => h.Name is nameof(RecordingListener.onInvokeRoomRPCDone) or nameof(RecordingListener.onUpdatePropertyDone));
        Assert.Equal(ConnectionState.Connected, eve.Client.GetConnectionState());
        Dispose(clients);
    }

    [Fact]
    public async Task SearchMatchesRoomsThatCarryEveryGivenPropertyAndLiveInfoDescribesThem()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await ConnectAll(server.Port, "ann", "bob");
        var ann = clients[0];
        // The three rooms differ so that each search can go wrong in its own way: two share a type
        // but not a boot, and the third alone has a code.
        var limit = await ann.CreateRoomAsync("LimitGame1700000000001", 5, LimitBoot, 20);
        var otherBoot = await ann.CreateRoomAsync("LimitGame1700000000002", 5, new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_50000" });
        var privateRoom = await ann.CreateRoomAsync("Private1700000000003", 5, new Dictionary<string, string> { ["TableType"] = "Private", ["TableBootAmount"] = "Boot_500_fixed", ["TableCode"] = "48213" });

        (IDictionary<string, string> Wanted, string[] Expected)[] searches =
        [
            (LimitBoot, [limit]),
            (new Dictionary<string, string> { ["TableType"] = "LimitGame" }, [limit, otherBoot]),
            (new Dictionary<string, string> { ["TableCode"] = "48213", ["TableType"] = "Private" }, [privateRoom]),
            (new Dictionary<string, string> { ["TableCode"] = "48214" }, []),
            (new Dictionary<string, string> { ["TableType"] = "limitgame" }, []),
        ];
        // A room must carry every wanted pair with exactly the same value. LimitBoot finds one
        // room, the type alone finds both limit rooms in creation order, and "limitgame" finds
        // none because case counts. A search without matches is still a Success with an empty
        // list.
        foreach (var (wanted, expected) in searches)
        {
            ann.Client.GetRoomsWithProperties(wanted);
            var matched = await ann.WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone));
            Assert.Equal(ResultCode.Success, matched.Result);
            Assert.Equal(expected, matched.Rooms.Select(r => r.Id));
        }

        ann.Client.GetLiveRoomInfo(limit);
        var empty = await ann.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        // ann owns the room but has not entered it: creating a room does not seat its creator.
        Assert.Equal(new RoomData(limit, "LimitGame1700000000001", "ann", 5), empty.Data);
        Assert.Equal(LimitBoot, empty.Properties);
        // A room without members reports null here, not an empty list, so readers of JoinedUsers
        // must allow for it.
        Assert.Null(empty.JoinedUsers);

        // bob enters before the owner, so the expected list of bob then ann can only come from the
        // order of joining, not from ownership or the alphabet.
        Assert.Equal(ResultCode.Success, await clients[1].EnterRoomAsync(limit));
        Assert.Equal(ResultCode.Success, await ann.EnterRoomAsync(limit));
        ann.Client.GetLiveRoomInfo(limit);
        var full = await ann.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        Assert.Equal(["bob", "ann"], full.JoinedUsers!);

        ann.Client.GetLiveRoomInfo("999999");
        var gone = await ann.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        // An unknown room id still brings the callback, with the failure in Result, so a caller is
        // not left waiting.
        Assert.Equal(ResultCode.ResourceNotFound, gone.Result);
        Dispose(clients);
    }

    [Fact]
    public async Task JoiningAFullOrMissingRoomIsRefusedWith2()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await ConnectAll(server.Port, "ann", "bob", "cid");
        // Two seats, which ann and bob fill, leave cid as the one too many.
        var room = await clients[0].CreateRoomAsync("LimitGame104", maxUsers: 2);
        Assert.Equal(ResultCode.Success, await clients[0].EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await clients[1].EnterRoomAsync(room));

        // A full room is refused with the same code as a missing one, so a client cannot tell the
        // two apart by the result.
        Assert.Equal(ResultCode.ResourceNotFound, await clients[2].EnterRoomAsync(room));

        // Joining and subscribing are separate requests, so each is tried against the missing
        // room.
        clients[2].Client.JoinRoom("424242");
        Assert.Equal(ResultCode.ResourceNotFound, (await clients[2].WaitFor<RoomEvent>(nameof(RecordingListener.onJoinRoomDone))).Result);
        clients[2].Client.SubscribeRoom("424242");
        Assert.Equal(ResultCode.ResourceNotFound, (await clients[2].WaitFor<RoomEvent>(nameof(RecordingListener.onSubscribeRoomDone))).Result);

        // A seat that frees up can be taken.
        clients[1].Client.LeaveRoom(room);
        // The leave must be confirmed before cid tries again: the two requests travel on different
        // connections, and nothing else would keep them in order.
        Assert.Equal(ResultCode.Success, (await clients[1].WaitFor<RoomEvent>(nameof(RecordingListener.onLeaveRoomDone))).Result);
        clients[2].Client.JoinRoom(room);
        Assert.Equal(ResultCode.Success, (await clients[2].WaitFor<RoomEvent>(nameof(RecordingListener.onJoinRoomDone))).Result);
        Dispose(clients);
    }

    [Fact]
    public async Task MembersHearOfJoinsLeavesAndPropertyChangesButCannotChangeWhatDefinesTheTable()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await ConnectAll(server.Port, "ann", "bob");
        var room = await clients[0].CreateRoomAsync("LimitGame105", 5, LimitBoot);
        Assert.Equal(ResultCode.Success, await clients[0].EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await clients[1].EnterRoomAsync(room));
        // The filter keeps to bob's arrival, whatever other joins ann may have heard of.
        var joined = await clients[0].WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserJoinedRoom), p => p.User == "bob");
        Assert.Equal(room, joined.Room.Id);

        // The second argument holds the values to set and the third the keys to remove, with null
        // for none.
        clients[1].Client.UpdateRoomProperties(room, new Dictionary<string, string> { ["Note"] = "friends only" }, null);
        var done = await clients[1].WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onUpdatePropertyDone));
        Assert.Equal(ResultCode.Success, done.Result);
        Assert.Equal("friends only", done.Properties["Note"]);
        var changed = await clients[0].WaitFor<(RoomData Room, string Sender, IReadOnlyDictionary<string, string> Properties)>(nameof(RecordingListener.onUserChangeRoomProperty));
        Assert.Equal("bob", changed.Sender);
        // The notice to other members carries only what changed, while the answer to bob carries
        // the room's properties as they now stand.
        Assert.Equal(new Dictionary<string, string> { ["Note"] = "friends only" }, changed.Properties);

        // The boot, the type and the code belong to the table: a member's change is refused and
        // a search for the true boot still finds it (and one for the forged boot does not).
        foreach (var (changes, removed) in new (Dictionary<string, string>, List<string>?)[]
        {
            (new() { ["TableBootAmount"] = "Boot_50000" }, null),
            (new() { ["TableType"] = "Private", ["Note"] = "x" }, null),
            (new() { ["TableCode"] = "123456" }, null),
            (new(), ["TableBootAmount"]),
        })
        {
            // The cases are overwriting the boot, changing the type alongside a harmless note,
            // adding a code to a table that has none, and removing the boot. One protected key is
            // enough to refuse the whole request.
            clients[1].Client.UpdateRoomProperties(room, changes, removed);
            var refused = await clients[1].WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onUpdatePropertyDone));
            Assert.Equal(ResultCode.BadRequest, refused.Result);
            // A refusal also reports the room's current properties, which shows here that the boot
            // kept its value.
            Assert.Equal(LimitBoot["TableBootAmount"], refused.Properties["TableBootAmount"]);
        }

        clients[0].Client.GetRoomsWithProperties(LimitBoot);
        Assert.Equal([room], (await clients[0].WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone))).Rooms.Select(r => r.Id));
        clients[0].Client.GetRoomsWithProperties(new Dictionary<string, string> { ["TableBootAmount"] = "Boot_50000" });
        Assert.Empty((await clients[0].WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone))).Rooms);

        clients[1].Client.LeaveRoom(room);
        var left = await clients[0].WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserLeftRoom));
        Assert.Equal("bob", left.User);
        Dispose(clients);
    }

    [Fact]
    public async Task LobbyMembersSeeJoinsChatAndNewRoomsAndPrivateChatReachesOneUser()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await ConnectAll(server.Port, "ann", "bob");
        var (ann, bob) = (clients[0], clients[1]);
        // ann both subscribes and joins, while bob only joins. The notices about the lobby are
        // therefore awaited on ann's side.
        ann.Client.SubscribeLobby();
        Assert.Equal(ResultCode.Success, (await ann.WaitFor<LobbyEvent>(nameof(RecordingListener.onSubscribeLobbyDone))).Result);
        ann.Client.JoinLobby();
        // ann must be in place before bob joins, or his arrival could pass before she is there to
        // hear of it.
        await ann.WaitFor<LobbyEvent>(nameof(RecordingListener.onJoinLobbyDone));
        bob.Client.JoinLobby();
        await bob.WaitFor<LobbyEvent>(nameof(RecordingListener.onJoinLobbyDone));

        Assert.Equal("bob", (await ann.WaitFor<(LobbyData Lobby, string User)>(nameof(RecordingListener.onUserJoinedLobby), p => p.User == "bob")).User);
        // SendChat takes no room. bob is in the lobby and in no room, so his words go there, and
        // the event's lobby flag is true.
        bob.Client.SendChat("hi lobby");
        var chat = await ann.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived));
        Assert.Equal(("bob", "hi lobby", true), (chat.Sender, chat.Message, chat.IsLocationLobby));
        var room = await bob.CreateRoomAsync("Muflis1");
        Assert.Equal(room, (await ann.WaitFor<RoomData>(nameof(RecordingListener.onRoomCreated))).Id);

        bob.Client.SendPrivateChat("ann", "psst");
        Assert.Equal(("bob", "psst"), await ann.WaitFor<(string, string)>(nameof(RecordingListener.onPrivateChatReceived)));
        bob.Client.SendPrivateChat("nobody", "psst");
        // Both acknowledgements come through the same callback and are taken in the order of
        // sending: Success belongs to the message for ann, ResourceNotFound to the one for a user
        // who is not connected.
        Assert.Equal(ResultCode.Success, await bob.WaitFor<byte>(nameof(RecordingListener.onSendPrivateChatDone)));
        Assert.Equal(ResultCode.ResourceNotFound, await bob.WaitFor<byte>(nameof(RecordingListener.onSendPrivateChatDone)));

        ann.Client.GetLiveLobbyInfo();
        var lobby = await ann.WaitFor<LiveLobbyInfoEvent>(nameof(RecordingListener.onGetLiveLobbyInfoDone));
        // The names are sorted before comparing, so the test makes no claim about the order in
        // which the lobby lists its members.
        Assert.Equal(["ann", "bob"], lobby.JoinedUsers!.Order());
        Dispose(clients);
    }

    [Fact]
    public async Task ARoomWithoutMembersClosesAfterTheIdleTime()
    {
        // Time moves only when the test advances this clock, so 30 idle seconds pass without
        // waiting for them.
        var clock = new Zephra.Server.Tests.Net.ManualTimeProvider();
        await using var server = await TestServer.StartAsync(
            s => { s.RoomIdleSeconds = 30; s.FloodLimitPerSecond = 0; },
            services => services.AddSingleton<TimeProvider>(clock));
        var clients = await ConnectAll(server.Port, "ann");
        var ann = clients[0];
        // Nobody enters this room, not even its creator, whereas the second one gets a member and
        // has to outlive the same wait.
        var idle = await ann.CreateRoomAsync("LimitGame106");
        var busy = await ann.CreateRoomAsync("LimitGame107");
        Assert.Equal(ResultCode.Success, await ann.EnterRoomAsync(busy));

        // One second more than the 30 configured takes the empty room past its limit.
        clock.Advance(TimeSpan.FromSeconds(31));

        // The room need not be gone the moment the clock moves, so the list is requested
        // repeatedly. Any list received so far may satisfy the check, but it must hold exactly the
        // busy room: one that still names the idle room, or has lost both, does not count.
        await ConnectionTests.Eventually(() =>
        {
            ann.Client.GetAllRooms();
            ann.Client.Update();
            return ann.Heard.All.Any(h => h.Payload is AllRoomsEvent e && e.RoomIds.SequenceEqual([busy]));
        });
        ann.Client.JoinRoom(idle);
        // The filter passes over a successful join, such as the earlier one to the busy room.
        Assert.Equal(ResultCode.ResourceNotFound, (await ann.WaitFor<RoomEvent>(nameof(RecordingListener.onJoinRoomDone), e => e.Result != ResultCode.Success)).Result);
        Dispose(clients);
    }

    /// <summary>
    /// Connects the clients one at a time and returns them in the order of the names, so that
    /// clients[0] is the first name given.
    /// </summary>
    private static async Task<TestClient[]> ConnectAll(int port, params string[] names)
    {
        // ToArray is needed: a lazy query would build new, unconnected clients each time it was
        // enumerated.
        var clients = names.Select(n => new TestClient(n, port)).ToArray();
        foreach (var c in clients)
        {
            Assert.Equal(ResultCode.Success, await c.ConnectAsync());
        }

        return clients;
    }

    /// <summary>
    /// Called as the last step of a test, while the server is still up, since the server's own
    /// disposal waits until the method's scope ends.
    /// </summary>
    private static void Dispose(IEnumerable<TestClient> clients)
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
    }

    /// <summary>Zone procedures that echo the caller, the name and the kinds of the arguments; "silent" has no answer.</summary>
    private sealed class EchoZone : IZoneProcedures
    {
        /// <summary>
        /// A null result means that the caller gets no answer at all; any other text is returned as
        /// a Success.
        /// </summary>
        public ValueTask<string?> InvokeAsync(string userName, string procedure, IReadOnlyList<object> arguments, CancellationToken cancellationToken) =>
            ValueTask.FromResult(procedure == "silent" ? null : $"{userName}:{procedure}({Kinds(arguments)})");
    }

    private sealed class EchoGameFactory : IRoomGameFactory
    {
        /// <summary>
        /// Each room gets a game object of its own, bound to that room's context.
        /// </summary>
        public IRoomGame Create(IRoomContext context) => new EchoGame(context);
    }

    /// <summary>
    /// Joining and leaving do nothing, so no game starts by itself and the only traffic is what a
    /// test asks for.
    /// </summary>
    private sealed class EchoGame(IRoomContext room) : IRoomGame
    {
        public void OnUserJoined(string userName)
        {
        }

        public void OnUserLeft(string userName)
        {
        }

        /// <summary>
        /// Room chat passes through the game when one is installed. Without this relay the "marker"
        /// message would never come back, and the whisper test would time out.
        /// </summary>
        public void OnChat(string userName, string text) => room.Relay(userName, text);

        public void OnMove(string userName, string moveData) => room.NotifyMove(userName, moveData, userName);

        public string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments)
        {
            if (procedure == "whisper")
            {
                // The recipient is the first argument and must be a string, or the cast throws.
                // Only that user is sent the text; the caller's name plays no part.
                room.SendTo((string)arguments[0], "for ann only");
                return null;
            }

            return $"room {userName}:{procedure}({Kinds(arguments)})";
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>
    /// Tags each argument with its type, so that an int and a long with the same digits stay
    /// distinct: 2 becomes "i:2" and 9000000000 becomes "l:9000000000". Both echo classes use it,
    /// and a value of another type would show up as "?:".
    /// </summary>
    private static string Kinds(IReadOnlyList<object> arguments) =>
        string.Join(",", arguments.Select(a => a switch
        {
            string s => "s:" + s,
            int i => "i:" + i,
            long l => "l:" + l,
            _ => "?:" + a,
        }));
}
