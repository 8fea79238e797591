/*
 * Listens on a loopback port and gives each accepted WebSocket a Connection, whose read loop
 * passes complete frames to Handle. Handle never writes to a socket: it queues bytes in the outbox
 * of each receiver, and that connection's own write loop sends them in order. A slow receiver
 * therefore does not hold up the sender of a chat. Connections share the static room table, and
 * each room's member list is read and changed only under a lock on that list. A client has to join
 * a room before its chat frames have any effect.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zephra.Bench.Load;

/// <summary>
/// The transport alone, as the yardstick: plain Kestrel WebSockets, rooms, and each chat frame sent
/// to every member of the sender's room. It answers the few frames a client needs to get into a
/// room (connect, createRoom, subRoom, joinRoom, chat, ping) in the game server's wire format, so
/// the same client code drives both, but checks nothing and has no game. Runs as its own process
/// ("bare-server"), which ends when its standard input closes (the bench is gone).
/// </summary>
public static class BareFanOutServer
{
    public const string Command = "bare-server";
    /// <summary>
    /// The port number follows directly after this text, so the trailing space is part of what a
    /// reader has to match.
    /// </summary>
    public const string PortLinePrefix = "bare fan-out server on port ";

    private const int MaxFrameBytes = 16 * 1024;

    /// <summary>
    /// Rooms are added by createRoom and stay for the life of the process, even when their last
    /// member has left.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    private static int _nextRoom;
    private static int _nextSession;

    public static async Task<int> RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without log providers, nothing but the port line is written to standard output by this
        // code.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the number is known only after StartAsync
        // and is read back from app.Urls.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The request must stay open as long as the connection lives; returning from this
            // handler ends it and disposes the socket.
            await new Connection(socket).RunAsync(context.RequestAborted);
        });
        await app.StartAsync();
        var port = new Uri(app.Urls.First()).Port;
        Console.WriteLine(PortLinePrefix + port.ToString(CultureInfo.InvariantCulture));
        // Until the bench closes our standard input (or dies).
        await Task.Run(() => Console.In.ReadToEnd());
        await app.StopAsync();
        return 0;
    }

    private sealed class Room(string id, string name, string owner)
    {
        public string Id { get; } = id;
        public string Name { get; } = name;
        public string Owner { get; } = owner;
        public List<Connection> Members { get; } = [];
    }

    private sealed class Connection(WebSocket socket)
    {
        /// <summary>
        /// Unbounded, so queuing never waits. Any member's chat may write here, but only
        /// WriteLoopAsync reads, as SingleReader requires.
        /// </summary>
        private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private string _user = string.Empty;
        /// <summary>
        /// The room joined last: chat goes to its members, and the end of RunAsync takes this
        /// connection out of it.
        /// </summary>
        private Room? _room;

        public async Task RunAsync(CancellationToken aborted)
        {
            // Started before the first read so that answers and other members' chat go out while
            // the read loop waits; it is awaited in the finally block.
            var writer = WriteLoopAsync(aborted);
            // As lean as the game server's connections: a small buffer each, a pooled one for a long frame.
            var small = new byte[1024];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var buffer = small;
                    var length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        // Reached when 1,024 bytes are in and the message goes on. A 1,500-byte
                        // message moves its first 1,024 bytes to a rented buffer and reads the
                        // other 476 behind them. This happens at most once a message, because the
                        // loop stops before the larger buffer can fill.
                        if (length == buffer.Length)
                        {
                            var larger = ArrayPool<byte>.Shared.Rent(MaxFrameBytes);
                            buffer.AsSpan(0, length).CopyTo(larger);
                            buffer = larger;
                        }

                        // The pool may hand out an array longer than requested, so the minimum
                        // keeps the total within MaxFrameBytes.
                        result = await socket.ReceiveAsync(buffer.AsMemory(length, Math.Min(buffer.Length, MaxFrameBytes) - length), aborted);
                        length += result.Count;
                    }
                    while (!result.EndOfMessage && length < MaxFrameBytes);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }

                    // Handle is synchronous and keeps only strings copied out of the span, so the
                    // buffer can be returned or reused straight after it.
                    Handle(buffer.AsSpan(0, length));
                    if (buffer != small)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
                // The client went away.
            }
            finally
            {
                // Leaving the room comes first, so no new chat is queued here. Completing the
                // outbox then lets the write loop end, and awaiting it keeps the socket from being
                // disposed during a send.
                if (_room is { } room)
                {
                    lock (room.Members)
                    {
                        room.Members.Remove(this);
                    }
                }

                _outbox.Writer.TryComplete();
                await writer;
            }
        }

        private async Task WriteLoopAsync(CancellationToken aborted)
        {
            try
            {
                await foreach (var frame in _outbox.Reader.ReadAllAsync(aborted))
                {
                    // A WebSocket allows one outstanding send at a time, which this single loop
                    // guarantees.
                    await socket.SendAsync(frame, WebSocketMessageType.Text, true, aborted);
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
                // The client went away.
            }
        }

        private void Handle(ReadOnlySpan<byte> frame)
        {
            var (op, room, text, user, name) = Read(frame);
            // An unknown op, an unreadable frame, an unknown room or a chat before joining matches
            // no case and gets no answer.
            switch (op)
            {
                case "connect":
                    _user = user ?? string.Empty;
                    Send(Answer(op, w =>
                    {
                        w.WriteNumber("sid", Interlocked.Increment(ref _nextSession));
                        w.WriteString("tok", Guid.NewGuid().ToString("N"));
                        w.WriteNumber("allow", 15);
                    }));
                    break;
                case "createRoom":
                    var id = Interlocked.Increment(ref _nextRoom).ToString(CultureInfo.InvariantCulture);
                    // A room without a name takes its id as its name. The creator is only recorded
                    // as owner and becomes a member through joinRoom.
                    var created = Rooms[id] = new Room(id, name ?? id, _user);
                    Send(Answer(op, w => WriteRoom(w, created)));
                    break;
                // Only describes the room; it does not add the connection to the members.
                case "subRoom" when room is not null && Rooms.TryGetValue(room, out var subscribed):
                    Send(Answer(op, w => WriteRoom(w, subscribed)));
                    break;
                case "joinRoom" when room is not null && Rooms.TryGetValue(room, out var joined):
                    lock (joined.Members)
                    {
                        joined.Members.Add(this);
                    }

                    _room = joined;
                    Send(Answer(op, w => WriteRoom(w, joined)));
                    break;
                case "chat" when _room is { } current:
                    // Serialized once, and the same array is queued for every member, so it must
                    // not be changed afterwards.
                    var notice = Frame("n:chat", w =>
                    {
                        w.WriteString("sender", _user);
                        w.WriteString("text", text ?? string.Empty);
                        w.WriteString("room", current.Id);
                        w.WriteBoolean("lobby", false);
                    });
                    // The lock is held only while queuing, never during a network send. The sender
                    // is a member too and gets this notice before the answer to its own chat.
                    lock (current.Members)
                    {
                        foreach (var member in current.Members)
                        {
                            member.Send(notice);
                        }
                    }

                    Send(Answer(op, _ => { }));
                    break;
                case "ping":
                    // Read puts "ts" into text, so a ping with ts 1700 is answered with ts 1700; a
                    // missing or non-numeric one is answered with 0.
                    Send(Frame("ping", w => w.WriteNumber("ts", long.TryParse(text, CultureInfo.InvariantCulture, out var ts) ? ts : 0)));
                    break;
            }
        }

        /// <summary>
        /// TryWrite returns false once the outbox is completed, so a frame for a connection that is
        /// closing is dropped.
        /// </summary>
        private void Send(byte[] frame) => _outbox.Writer.TryWrite(frame);

        private static void WriteRoom(Utf8JsonWriter w, Room room)
        {
            w.WriteStartObject("rm");
            w.WriteString("id", room.Id);
            w.WriteString("name", room.Name);
            w.WriteString("owner", room.Owner);
            w.WriteNumber("max", 5);
            w.WriteEndObject();
        }

        /// <summary>
        /// Puts the result member ahead of the op's own members; an answer to chat is
        /// {"v":1,"op":"chat","r":0}.
        /// </summary>
        private static byte[] Answer(string op, Action<Utf8JsonWriter> members) => Frame(op, w =>
        {
            w.WriteNumber("r", 0);
            members(w);
        });

        private static byte[] Frame(string op, Action<Utf8JsonWriter> members)
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            // The writer must be disposed before the buffer is read, because disposing flushes its
            // last bytes.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("v", 1);
                w.WriteString("op", op);
                members(w);
                w.WriteEndObject();
            }

            return buffer.WrittenSpan.ToArray();
        }

        /// <summary>The top-level string members this server looks at ("ts" of a ping read as text); null for a frame that is not JSON.</summary>
        private static (string? Op, string? Room, string? Text, string? User, string? Name) Read(ReadOnlySpan<byte> frame)
        {
            string? op = null, room = null, text = null, user = null, name = null;
            try
            {
                var reader = new Utf8JsonReader(frame);
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    return default;
                }

                // Nested values are skipped whole below, so the first token that is not a property
                // name is the end of the top-level object.
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString();
                    reader.Read();
                    var value = reader.TokenType switch
                    {
                        JsonTokenType.String => reader.GetString(),
                        JsonTokenType.Number => reader.GetInt64().ToString(CultureInfo.InvariantCulture),
                        _ => null,
                    };
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        // Moves to the matching end token, so an "op" inside a nested object is
                        // not taken for the frame's own.
                        reader.Skip();
                    }

                    switch (key)
                    {
                        case "op": op = value; break;
                        case "room": room = value; break;
                        case "text": text = value; break;
                        case "ts": text = value; break;
                        case "user": user = value; break;
                        case "name": name = value; break;
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                // The op is null here, so Handle ignores the frame and the connection stays open.
                // A fractional number in any top-level member also ends here, since GetInt64
                // throws on it.
                return default;
            }

            return (op, room, text, user, name);
        }
    }
}
