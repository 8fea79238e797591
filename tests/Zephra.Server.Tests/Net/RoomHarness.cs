/*
 * Gives room tests a registry on a clock they advance themselves, and sessions whose outgoing
 * frames can be read back. A test makes rooms with NewRoom and users with User, queues work on a
 * room, then awaits Settle or OnLoop before it reads a sink or a count, because the work runs on
 * the room's own loop. Disposing the harness disposes the registry.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Net;
using Zephra.Server.Rooms;

namespace Zephra.Server.Tests.Net;

/// <summary>Records the frames sent to one session, decoded.</summary>
internal sealed class RecordingSink : IFrameSink
{
    private readonly ConcurrentQueue<Frame> _frames = new();

    public IReadOnlyList<Frame> Frames => [.. _frames];

    public void Send(byte[] frame)
    {
        // A frame that does not decode throws here, into the code that sent it, with the decoder's
        // error as the message.
        Assert.True(FrameCodec.TryDecode(frame, out var decoded, out var error), error);
        _frames.Enqueue(decoded);
    }

    public void Close(WebSocketCloseStatus status, string reason)
    {
    }

    public IEnumerable<Frame> Op(string op) => Frames.Where(f => f.Op == op);
}

/// <summary>A room registry on a manual clock, with sessions whose frames are recorded.</summary>
internal sealed class RoomHarness : IAsyncDisposable
{
    private int _nextSession;

    public RoomHarness(IRoomGameFactory? games = null, Action<ServerSettings>? tune = null)
    {
        // Property initializers run before this body, so tune sees the 60-second idle default and
        // can override it before the registry receives the settings.
        tune?.Invoke(Settings);
        Rooms = new RoomRegistry(Settings, games ?? new RelayRoomGameFactory(), Lobby, Clock, NullLoggerFactory.Instance);
    }

    public ServerSettings Settings { get; } = new() { RoomIdleSeconds = 60 };

    public ManualTimeProvider Clock { get; } = new();

    public MultiplayerLobby Lobby { get; } = new();

    public RoomRegistry Rooms { get; }

    public (Session Session, RecordingSink Sink) User(string name)
    {
        var sink = new RecordingSink();
        var session = new Session(++_nextSession, name, "token", null, TimeSpan.FromSeconds(15));
        session.TryAttach(sink, out _);
        return (session, sink);
    }

    public Room NewRoom(int maxUsers = 5, string owner = "owner") =>
        Rooms.CreateAsync("LimitGame1", owner, maxUsers, 20, new Dictionary<string, string> { ["TableType"] = "LimitGame" }).GetAwaiter().GetResult().Room!;

    /// <summary>Runs <paramref name="work"/> on the room's loop and waits until it (and everything queued before it) has run.</summary>
    public static async Task OnLoop(Room room, Action work)
    {
        // Without asynchronous continuations the awaiting test could resume inside SetResult, on
        // the room's loop, and hold it up.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(await room.PostSystemAsync(() =>
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception ex)
            {
                // Hands a failed assertion in the work to the awaiting test, which would otherwise
                // wait out its 20 seconds.
                done.SetException(ex);
            }
        }));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public static Task Settle(Room room) => OnLoop(room, () => { });

    public ValueTask DisposeAsync() => Rooms.DisposeAsync();
}
