using System.Text.Json.Serialization;

namespace Zephra.Multiplayer.Wire;

/// <summary>
/// One message on the multiplayer WebSocket, in either direction: a request, its answer (same
/// <see cref="Op"/> with <see cref="Result"/> set) or a notice (an "n:" operation). Only the members
/// an operation needs are present; <see cref="FrameValidator"/> checks them at the edge.
/// </summary>
/// <remarks>
/// The members are settable so the serializer fills a frame member by member: with init-only
/// members it goes through its constructor path, which boxes every value into an argument array
/// first. A frame is not changed once built; a changed copy is made with <c>with</c>.
/// </remarks>
public sealed record Frame : IJsonOnDeserializing
{
    /// <summary>Protocol version; frames outside <see cref="WireProtocol.MinimumVersion"/> to <see cref="WireProtocol.Version"/> are dropped.</summary>
    [JsonPropertyName("v")] public int Version { get; set; } = WireProtocol.Version;

    /// <summary>One of <see cref="WireOps"/>.</summary>
    [JsonPropertyName("op")] public string Op { get; set; } = "";

    [JsonPropertyName("r")] public byte? Result { get; set; }

    [JsonPropertyName("user")] public string? User { get; set; }

    [JsonPropertyName("auth")] public string? Auth { get; set; }

    [JsonPropertyName("key")] public string? AppKey { get; set; }

    [JsonPropertyName("sid")] public int? SessionId { get; set; }

    /// <summary>The secret that proves a recovery comes from the holder of the session.</summary>
    [JsonPropertyName("tok")] public string? Token { get; set; }

    /// <summary>
    /// The device's secret. In a connect: the one this device was issued (absent before the first
    /// sign-in). In a connect answer: a secret issued now, which the client must keep and present
    /// from then on.
    /// </summary>
    [JsonPropertyName("dev")] public string? DeviceSecret { get; set; }

    /// <summary>In a connect: the social sign-in service's access token, which proves a social sign-in.</summary>
    [JsonPropertyName("soc")] public string? SocialToken { get; set; }

    /// <summary>Recovery allowance in seconds asked for by the client.</summary>
    [JsonPropertyName("allow")] public int? Allowance { get; set; }

    [JsonPropertyName("room")] public string? RoomId { get; set; }

    [JsonPropertyName("name")] public string? Name { get; set; }

    [JsonPropertyName("owner")] public string? Owner { get; set; }

    [JsonPropertyName("max")] public int? MaxUsers { get; set; }

    [JsonPropertyName("turn")] public int? TurnTime { get; set; }

    [JsonPropertyName("props")] public Dictionary<string, string>? Properties { get; set; }

    [JsonPropertyName("keys")] public List<string>? Keys { get; set; }

    /// <summary>Chat text, move data or procedure answer: carried untouched.</summary>
    [JsonPropertyName("text")] public string? Text { get; set; }

    [JsonPropertyName("sender")] public string? Sender { get; set; }

    [JsonPropertyName("next")] public string? NextTurn { get; set; }

    [JsonPropertyName("lobby")] public bool? IsLobby { get; set; }

    [JsonPropertyName("args")] public List<WireArg>? Args { get; set; }

    /// <summary>The room an answer or notice is about.</summary>
    [JsonPropertyName("rm")] public WireRoom? Room { get; set; }

    [JsonPropertyName("rooms")] public List<WireRoom>? Rooms { get; set; }

    [JsonPropertyName("ids")] public List<string>? RoomIds { get; set; }

    [JsonPropertyName("users")] public List<string>? Users { get; set; }

    [JsonPropertyName("data")] public byte[]? Data { get; set; }

    [JsonPropertyName("moves")] public List<WireMove>? Moves { get; set; }

    /// <summary>Sender's clock for round-trip measurement, echoed unchanged.</summary>
    [JsonPropertyName("ts")] public long? Timestamp { get; set; }

    // A frame read from the wire has the version it carries: 0, never readable, when it carries none.
    void IJsonOnDeserializing.OnDeserializing() => Version = 0;
}

/// <summary>One procedure argument; exactly one member is present, which keeps the argument's kind.</summary>
public sealed record WireArg
{
    [JsonPropertyName("s")] public string? S { get; set; }

    [JsonPropertyName("i")] public int? I { get; set; }

    [JsonPropertyName("l")] public long? L { get; set; }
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
