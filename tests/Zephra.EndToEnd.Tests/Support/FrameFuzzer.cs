/*
 * Produces one random client message per call to Next, with the WebSocket message type and the
 * number of fragments the sender is asked to use. Next draws a weighted category and hands over to
 * a helper: raw bytes, a JSON object with random members, a valid frame cut short, JSON of the
 * wrong shape, or a valid request. Every choice comes from the one Random passed in, so the same
 * seed, call order and room ids replay the same messages. That Random is used without a lock, so
 * an instance belongs to one caller at a time.
 */
using System.Net.WebSockets;
using System.Text;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>Seeded generator of hostile frames: noise, broken JSON, wrong kinds, unknown operations, oversized and fragmented messages.</summary>
public sealed class FrameFuzzer(Random random)
{
    /// <summary>
    /// RandomFrame puts an entry between quotes without escaping it, so an entry must not need JSON
    /// escapes. "CHAT" differs from "chat" only in case, and the empty entry gives a frame whose op
    /// is present but blank.
    /// </summary>
    private static readonly string[] Ops =
    [
        "connect", "recover", "disconnect", "ping", "joinLobby", "leaveLobby", "subLobby", "unsubLobby", "lobbyInfo",
        "matchRooms", "roomInfo", "createRoom", "deleteRoom", "subRoom", "unsubRoom", "joinRoom", "leaveRoom", "setProps",
        "allRooms", "onlineUsers", "userInfo", "chat", "privChat", "peers", "move", "moveHistory", "zoneRpc", "roomRpc",
        "n:chat", "bogus", "", "CHAT",
    ];

    private static readonly string[] Values =
    [
        "0", "-1", "2147483648", "1e400", "true", "null", "\"\"", "\"x\"", "[]", "{}", "[{\"s\":1}]", "[{\"s\":\"a\",\"i\":1}]",
        "{\"TableType\":\"LimitGame\"}", "{\"k\":null}", "\"\\u0000\"", "\"\\ud800\"",
    ];

    /// <summary>
    /// Since "v" and "op" are listed too, a random frame can repeat the version or operation it
    /// already starts with.
    /// </summary>
    private static readonly string[] Members = ["v", "op", "r", "user", "auth", "sid", "tok", "room", "name", "max", "turn", "props", "keys", "text", "args", "data", "ts"];

    public (byte[] Payload, WebSocketMessageType Type, int Fragments) Next(string realRoom)
    {
        // One draw from 0 to 99 picks the arm, and the gaps between limits are the weights: 50
        // falls under 58 and gives NotAnObject (10 in 100), 85 falls under 86 and gives the long
        // chat (6 in 100). The limits must stay ascending. Adding or removing a draw in an arm
        // shifts every later message of the same seed.
        var pick = random.Next(100);
        return pick switch
        {
            < 12 => (Noise(random.Next(0, 300)), WebSocketMessageType.Text, 1),
            < 18 => (Noise(random.Next(0, 300)), WebSocketMessageType.Binary, 1),
            < 35 => (Utf8(RandomFrame()), WebSocketMessageType.Text, 1),
            < 48 => (Truncated(WellFormed(realRoom)), WebSocketMessageType.Text, 1),
            < 58 => (Utf8(NotAnObject()), WebSocketMessageType.Text, 1),
            < 80 => (Utf8(WellFormed(realRoom)), WebSocketMessageType.Text, random.Next(1, 4)),
            < 86 => (Utf8($$"""{"v":1,"op":"chat","text":"{{new string('y', random.Next(17_000, 40_000))}}"}"""), WebSocketMessageType.Text, random.Next(1, 6)),
            < 92 => (Utf8($$"""{"v":1,"op":"joinRoom","room":"{{new string('r', random.Next(129, 4000))}}"}"""), WebSocketMessageType.Text, 1),
            _ => (Utf8("""{"v":1,"op":"ping","ts":5}"""), WebSocketMessageType.Text, random.Next(2, 8)),
        };
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private byte[] Noise(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The upper bound is exclusive, so at least the closing brace is lost and the JSON is never
    /// complete. A draw of 0 gives an empty payload.
    /// </summary>
    private byte[] Truncated(string frame) => Utf8(frame[..random.Next(0, frame.Length)]);

    /// <summary>
    /// Case 1 nests arrays 2000 deep, which tests the parser's depth handling. Case 4 does begin as
    /// an object, but it repeats "text" and is never closed.
    /// </summary>
    private string NotAnObject() => random.Next(6) switch
    {
        0 => "[" + string.Join(",", Enumerable.Range(0, 20).Select(_ => Values[random.Next(Values.Length)])) + "]",
        1 => new string('[', 2000) + new string(']', 2000),
        2 => "\"just a string\"",
        3 => "null",
        4 => "{\"v\":1,\"op\":\"chat\",\"text\":\"a\",\"text\":\"b\"",
        _ => random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private string RandomFrame()
    {
        // The member count is drawn here, but the members themselves only when string.Concat
        // enumerates the query below. Enumerating it a second time would draw different members.
        var parts = Enumerable.Range(0, random.Next(0, 6))
            .Select(_ => $"\"{Members[random.Next(Members.Length)]}\":{Values[random.Next(Values.Length)]}");
        // Three frames in four carry version 1; the rest draw from -2 to 3, which can also give 1.
        var version = random.Next(4) == 0 ? random.Next(-2, 4) : 1;
        return $$"""{"v":{{version}},"op":"{{Ops[random.Next(Ops.Length)]}}"{{string.Concat(parts.Select(p => "," + p))}}}""";
    }

    /// <summary>A frame the validator accepts, aimed at rooms that do not exist or that the sender has not joined.</summary>
    private string WellFormed(string realRoom)
    {
        // One time in three this is the real room; otherwise a draw of 7, for example, becomes
        // "7000".
        var room = random.Next(3) == 0 ? realRoom : random.Next(1, 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + "000";
        // Case 10 needs three dollar signs because its text ends in two literal braces, which
        // would close an interpolation under two. A disconnect comes up in only 1 of 280 draws
        // (1/14 times 1/20).
        return random.Next(14) switch
        {
            0 => $$"""{"v":1,"op":"chat","text":"3#{\"PlayerName\":\"x\"}"}""",
            1 => """{"v":1,"op":"move","text":"3#{}"}""",
            2 => $$"""{"v":1,"op":"roomRpc","room":"{{room}}","name":"handleSynchronizeRoom","args":[{"s":"x"},{"i":3},{"l":9000000000}]}""",
            3 => $$"""{"v":1,"op":"setProps","room":"{{room}}","props":{"TableType":"Hacked"},"keys":["TableCode"]}""",
            4 => $$"""{"v":1,"op":"joinRoom","room":"{{(random.Next(2) == 0 ? "9" + room : "nope")}}"}""",
            5 => $$"""{"v":1,"op":"leaveRoom","room":"{{room}}"}""",
            6 => $$"""{"v":1,"op":"deleteRoom","room":"{{room}}"}""",
            7 => $$"""{"v":1,"op":"roomInfo","room":"{{room}}"}""",
            8 => """{"v":1,"op":"matchRooms","props":{"TableType":"LimitGame"}}""",
            9 => """{"v":1,"op":"zoneRpc","name":"sendPlayerDetailsToUserRpc","args":[{"s":"x"},{"i":2}]}""",
            10 => $$$"""{"v":1,"op":"createRoom","name":"Fuzz{{{random.Next()}}}","owner":"someone else","max":{{{random.Next(1, 6)}}},"turn":20,"props":{"TableType":"Fuzz"}}""",
            11 => $$"""{"v":1,"op":"connect","user":"u{{random.Next(5)}}","auth":"{\"Valid\":\"Zephra7\"}"}""",
            12 => $$"""{"v":1,"op":"recover","sid":{{random.Next()}},"tok":"guess"}""",
            _ => random.Next(20) == 0 ? """{"v":1,"op":"disconnect"}""" : $$"""{"v":1,"op":"privChat","name":"keeper","text":"{{random.Next()}}"}""",
        };
    }
}
