using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Zephra.Multiplayer.Wire;

/// <summary>
/// Reads the busiest frames from the server, the room chat and move notices, straight into their
/// events with one pass of the JSON reader: no <see cref="Frame"/>, no operation string, nothing
/// but the event and its texts allocated. Thread-safe.
/// </summary>
/// <remarks>
/// It takes only a notice of a readable version whose members are all ones these notices carry,
/// each once, and which passes the same checks as <see cref="FrameValidator.CheckFromServer"/>.
/// Anything else is declined, and the caller reads it with <see cref="FrameCodec.TryDecode"/> as
/// before, so every other frame, and every malformed or unexpected one, is read and reported there
/// exactly as it would be without this reader.
/// </remarks>
public static class NoticeReader
{
    private const int VersionSeen = 1, OpSeen = 2, SenderSeen = 4, TextSeen = 8, RoomSeen = 16, NextSeen = 32, LobbySeen = 64;

    /// <summary>True with a <see cref="ChatEvent"/> or <see cref="MoveEvent"/>; false when the general decoder must read the frame.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out object? notice)
    {
        notice = null;
        try
        {
            return TryReadCore(utf8, out notice);
        }
        catch (JsonException)
        {
            // Malformed: the general decoder says why.
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryReadCore(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out object? notice)
    {
        notice = null;
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        var seen = 0;
        var version = 0;
        var isMove = false;
        string? sender = null, text = null, room = null, next = null;
        var lobby = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var member = Member(ref reader);
            if (member == 0 || (seen & member) != 0 || !reader.Read())
            {
                return false;
            }

            seen |= member;
            switch (member)
            {
                case VersionSeen:
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out version))
                    {
                        return false;
                    }

                    break;
                case OpSeen:
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        return false;
                    }

                    if (reader.ValueTextEquals("n:move"u8))
                    {
                        isMove = true;
                    }
                    else if (!reader.ValueTextEquals("n:chat"u8))
                    {
                        return false;
                    }

                    break;
                case LobbySeen:
                    if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                    {
                        return false;
                    }

                    lobby = reader.GetBoolean();
                    break;
                default:
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        return false;
                    }

                    var value = reader.GetString();
                    switch (member)
                    {
                        case SenderSeen: sender = value; break;
                        case TextSeen: text = value; break;
                        case RoomSeen: room = value; break;
                        default: next = value; break;
                    }

                    break;
            }
        }

        // The object must be the whole message, as for the general decoder.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
        {
            return false;
        }

        if ((seen & OpSeen) == 0 || !WireProtocol.IsReadable(version) || !FrameValidator.IsName(sender) || text is null || !FrameValidator.IsName(room))
        {
            return false;
        }

        if (isMove)
        {
            if (next is null)
            {
                return false;
            }

            notice = new MoveEvent(sender, text, next, room);
        }
        else
        {
            notice = new ChatEvent(sender, text, room, lobby);
        }

        return true;
    }

    private static int Member(ref Utf8JsonReader reader) =>
        reader.ValueTextEquals("v"u8) ? VersionSeen
        : reader.ValueTextEquals("op"u8) ? OpSeen
        : reader.ValueTextEquals("sender"u8) ? SenderSeen
        : reader.ValueTextEquals("text"u8) ? TextSeen
        : reader.ValueTextEquals("room"u8) ? RoomSeen
        : reader.ValueTextEquals("next"u8) ? NextSeen
        : reader.ValueTextEquals("lobby"u8) ? LobbySeen
        : 0;
}
