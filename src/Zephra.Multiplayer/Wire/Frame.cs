using System.Text.Json.Serialization;

namespace Zephra.Multiplayer.Wire;

/// <summary>
/// One message on the multiplayer WebSocket, in either direction: a request, its answer (same
/// <see cref="Op"/> with <see cref="Result"/> set) or a notice (an "n:" operation). Only the members
/// an operation needs are present; <see cref="FrameValidator"/> checks them at the edge.
/// </summary>
public sealed record Frame
{
    /// <summary>Protocol version; frames outside <see cref="WireProtocol.MinimumVersion"/> to <see cref="WireProtocol.Version"/> are dropped.</summary>
    [JsonPropertyName("v")] public int Version { get; init; } = WireProtocol.Version;

    /// <summary>One of <see cref="WireOps"/>.</summary>
    [JsonPropertyName("op")] public string Op { get; init; } = "";

    [JsonPropertyName("r")] public byte? Result { get; init; }

    [JsonPropertyName("user")] public string? User { get; init; }

    [JsonPropertyName("auth")] public string? Auth { get; init; }

    [JsonPropertyName("key")] public string? AppKey { get; init; }

    [JsonPropertyName("sid")] public int? SessionId { get; init; }

    /// <summary>The secret that proves a recovery comes from the holder of the session.</summary>
    [JsonPropertyName("tok")] public string? Token { get; init; }

    /// <summary>
    /// The device's secret. In a connect: the one this device was issued (absent before the first
    /// sign-in). In a connect answer: a secret issued now, which the client must keep and present
    /// from then on.
    /// </summary>
    [JsonPropertyName("dev")] public string? DeviceSecret { get; init; }

    /// <summary>In a connect: the social sign-in service's access token, which proves a social sign-in.</summary>
    [JsonPropertyName("soc")] public string? SocialToken { get; init; }

    /// <summary>Recovery allowance in seconds asked for by the client.</summary>
    [JsonPropertyName("allow")] public int? Allowance { get; init; }

    [JsonPropertyName("room")] public string? RoomId { get; init; }

    [JsonPropertyName("name")] public string? Name { get; init; }

    [JsonPropertyName("owner")] public string? Owner { get; init; }

    [JsonPropertyName("max")] public int? MaxUsers { get; init; }

    [JsonPropertyName("turn")] public int? TurnTime { get; init; }

    [JsonPropertyName("props")] public Dictionary<string, string>? Properties { get; init; }

    [JsonPropertyName("keys")] public List<string>? Keys { get; init; }

    /// <summary>Chat text, move data or procedure answer: carried untouched.</summary>
    [JsonPropertyName("text")] public string? Text { get; init; }

    [JsonPropertyName("sender")] public string? Sender { get; init; }

    [JsonPropertyName("next")] public string? NextTurn { get; init; }

    [JsonPropertyName("lobby")] public bool? IsLobby { get; init; }

    [JsonPropertyName("args")] public List<WireArg>? Args { get; init; }

    /// <summary>The room an answer or notice is about.</summary>
    [JsonPropertyName("rm")] public WireRoom? Room { get; init; }

    [JsonPropertyName("rooms")] public List<WireRoom>? Rooms { get; init; }

    [JsonPropertyName("ids")] public List<string>? RoomIds { get; init; }

    [JsonPropertyName("users")] public List<string>? Users { get; init; }

    [JsonPropertyName("data")] public byte[]? Data { get; init; }

    [JsonPropertyName("moves")] public List<WireMove>? Moves { get; init; }

    /// <summary>Sender's clock for round-trip measurement, echoed unchanged.</summary>
    [JsonPropertyName("ts")] public long? Timestamp { get; init; }
}

/// <summary>One procedure argument; exactly one member is present, which keeps the argument's kind.</summary>
public sealed record WireArg
{
    [JsonPropertyName("s")] public string? S { get; init; }

    [JsonPropertyName("i")] public int? I { get; init; }

    [JsonPropertyName("l")] public long? L { get; init; }
}

/// <summary>A room in answers and notices.</summary>
public sealed record WireRoom(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("owner")] string Owner,
    [property: JsonPropertyName("max")] int MaxUsers);

/// <summary>A move of the move history.</summary>
public sealed record WireMove(
    [property: JsonPropertyName("sender")] string Sender,
    [property: JsonPropertyName("text")] string MoveData,
    [property: JsonPropertyName("next")] string NextTurn);

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Frame))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
