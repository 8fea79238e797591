/*
 * Decides whether a decoded frame may be acted on, with one entry point for each direction of
 * travel. Both refuse an unreadable version first, then pick by operation a chain of small member
 * checks joined with ??, so the first reason found is returned and the rest of the chain is not
 * run. The helpers hold no state and follow the same convention, null meaning acceptable, which is
 * what lets them be chained. NoticeReader applies the same rules to chat and move notices without
 * building a frame, so a rule changed here for those two must change there as well.
 */
using System.Diagnostics.CodeAnalysis;

namespace Zephra.Multiplayer.Wire;

/// <summary>
/// Checks a decoded frame before anything acts on it: version, a known operation, and the members
/// that operation needs within <see cref="WireLimits"/>. Each method returns null when the frame is
/// acceptable, otherwise the reason to log.
/// </summary>
public static class FrameValidator
{
    /// <summary>A frame sent by a client to the server.</summary>
    public static string? CheckRequest(Frame f)
    {
        // A frame that arrived without "v" has version 0 from deserialization, so it is refused
        // here too.
        if (!WireProtocol.IsReadable(f.Version))
        {
            return $"unsupported version {f.Version}";
        }

        // The order in a chain decides which reason is logged: a connect with a 200-character user
        // and no auth reports only "user length 200 out of range". Operations mapped to null need
        // no members, and extra members on a frame are not looked at.
        return f.Op switch
        {
            WireOps.Connect => Name(f.User, "user") ?? Text(f.Auth, "auth") ?? Optional(f.AppKey, "key") ?? Allowance(f.Allowance)
                ?? Optional(f.DeviceSecret, "dev", WireLimits.MaxDeviceSecretLength) ?? Optional(f.SocialToken, "soc", WireLimits.MaxSocialTokenLength),
            WireOps.Recover => Required(f.SessionId, "sid") ?? Name(f.Token, "tok") ?? Allowance(f.Allowance),
            WireOps.Disconnect or WireOps.JoinLobby or WireOps.LeaveLobby or WireOps.SubscribeLobby
                or WireOps.UnsubscribeLobby or WireOps.LobbyInfo or WireOps.AllRooms or WireOps.OnlineUsers
                or WireOps.MoveHistory => null,
            WireOps.Ping => Required(f.Timestamp, "ts"),
            WireOps.MatchRooms => Properties(f.Properties, required: true),
            WireOps.RoomInfo or WireOps.DeleteRoom or WireOps.SubscribeRoom or WireOps.UnsubscribeRoom
                or WireOps.JoinRoom or WireOps.LeaveRoom => Name(f.RoomId, "room"),
            WireOps.CreateRoom => Name(f.Name, "name") ?? Optional(f.Owner, "owner") ?? Range(f.MaxUsers, 1, WireLimits.MaxUsersPerRoom, "max")
                ?? Range(f.TurnTime, 0, WireLimits.MaxTurnTimeSeconds, "turn") ?? Properties(f.Properties, required: false),
            WireOps.SetProperties => Name(f.RoomId, "room") ?? Properties(f.Properties, required: false) ?? Keys(f.Keys),
            WireOps.UserInfo => Name(f.Name, "name"),
            WireOps.Chat or WireOps.Move => Text(f.Text, "text"),
            WireOps.PrivateChat => Name(f.Name, "name") ?? Text(f.Text, "text"),
            WireOps.UpdatePeers => f.Data is null ? "missing data" : null,
            WireOps.ZoneRpc => Name(f.Name, "name") ?? Arguments(f.Args),
            WireOps.RoomRpc => Name(f.RoomId, "room") ?? Name(f.Name, "name") ?? Arguments(f.Args),
            _ => $"unknown operation '{Clip(f.Op)}'",
        };
    }

    /// <summary>A frame sent by the server to a client: an answer (with a result) or a notice.</summary>
    public static string? CheckFromServer(Frame f)
    {
        if (!WireProtocol.IsReadable(f.Version))
        {
            return $"unsupported version {f.Version}";
        }

        // The prefix alone separates notices from answers. Op can be dereferenced because
        // FrameCodec.TryDecode refuses a null one.
        if (!f.Op.StartsWith("n:", StringComparison.Ordinal))
        {
            // A ping answer needs only the echoed timestamp, so it is handled before the result
            // check, which would refuse it for carrying no result.
            if (f.Op == WireOps.Ping)
            {
                return Required(f.Timestamp, "ts");
            }

            if (f.Result is null)
            {
                return "answer without result";
            }

            // Session id and token are demanded only when a connect or recover succeeded (results
            // 0 and 8); a refusal may lack both. The large group accepts an answer without a room,
            // but a room that is present must be complete.
            return f.Op switch
            {
                WireOps.Connect or WireOps.Recover => f.Result == ResultCode.Success || f.Result == ResultCode.SuccessRecovered
                    ? Required(f.SessionId, "sid") ?? Name(f.Token, "tok") ?? Optional(f.DeviceSecret, "dev", WireLimits.MaxDeviceSecretLength)
                    : Optional(f.DeviceSecret, "dev", WireLimits.MaxDeviceSecretLength),
                WireOps.ZoneRpc => Name(f.Name, "name") ?? Text(f.Text, "text"),
                WireOps.RoomRpc => Name(f.RoomId, "room") ?? Name(f.Name, "name") ?? Text(f.Text, "text"),
                WireOps.UserInfo => Name(f.Name, "name"),
                WireOps.Disconnect or WireOps.JoinLobby or WireOps.LeaveLobby or WireOps.SubscribeLobby
                    or WireOps.UnsubscribeLobby or WireOps.LobbyInfo or WireOps.AllRooms or WireOps.OnlineUsers
                    or WireOps.MoveHistory or WireOps.MatchRooms or WireOps.RoomInfo or WireOps.DeleteRoom
                    or WireOps.SubscribeRoom or WireOps.UnsubscribeRoom or WireOps.JoinRoom or WireOps.LeaveRoom
                    or WireOps.CreateRoom or WireOps.SetProperties or WireOps.Chat or WireOps.PrivateChat
                    or WireOps.UpdatePeers or WireOps.Move => Room(f.Room),
                _ => $"unknown operation '{Clip(f.Op)}'",
            };
        }

        // Members checked with Text may be empty where those checked with Name may not: an
        // "n:move" with "next" set to "" passes, while one with an empty sender is refused.
        return f.Op switch
        {
            WireOps.NoticeRoomCreated or WireOps.NoticeRoomDestroyed => RequiredRoom(f.Room),
            WireOps.NoticeUserJoinedRoom or WireOps.NoticeUserLeftRoom => RequiredRoom(f.Room) ?? Name(f.User, "user"),
            WireOps.NoticeUserJoinedLobby or WireOps.NoticeUserLeftLobby => Name(f.User, "user"),
            WireOps.NoticeChat => Name(f.Sender, "sender") ?? Text(f.Text, "text") ?? Name(f.RoomId, "room"),
            WireOps.NoticePrivateChat => Name(f.Sender, "sender") ?? Text(f.Text, "text"),
            WireOps.NoticeUpdatePeers => f.Data is null ? "missing data" : null,
            WireOps.NoticeProperties => RequiredRoom(f.Room) ?? Name(f.Sender, "sender") ?? Properties(f.Properties, required: false),
            WireOps.NoticeMove => Name(f.Sender, "sender") ?? Text(f.Text, "text") ?? Text(f.NextTurn, "next") ?? Name(f.RoomId, "room"),
            WireOps.NoticeGameStarted => Text(f.Sender, "sender") ?? Text(f.NextTurn, "next") ?? Name(f.RoomId, "room"),
            WireOps.NoticeGameStopped => Text(f.Sender, "sender") ?? Name(f.RoomId, "room"),
            WireOps.NoticeUserPaused or WireOps.NoticeUserResumed => Name(f.RoomId, "room") ?? Name(f.User, "user"),
            _ => $"unknown notice '{Clip(f.Op)}'",
        };
    }

    /// <summary>
    /// Null and empty give different reasons: null is "missing user", "" is "user length 0 out of
    /// range". Lengths count UTF-16 characters, so 128 passes and 129 fails.
    /// </summary>
    private static string? Name(string? value, string member) =>
        value is null ? $"missing {member}"
        : !IsName(value) ? $"{member} length {value.Length} out of range"
        : null;

    /// <summary>A name member as the server may send it: present, not empty, at most <see cref="WireLimits.MaxNameLength"/> long.</summary>
    internal static bool IsName([NotNullWhen(true)] string? value) => value is { Length: > 0 and <= WireLimits.MaxNameLength };

    /// <summary>
    /// Absent and empty both pass; only the upper length is checked.
    /// </summary>
    private static string? Optional(string? value, string member, int maxLength = WireLimits.MaxNameLength) =>
        value is not null && value.Length > maxLength ? $"{member} too long" : null;

    /// <summary>
    /// Presence only: an empty string passes and no length limit applies here.
    /// </summary>
    private static string? Text(string? value, string member) => value is null ? $"missing {member}" : null;

    /// <summary>
    /// The struct constraint makes T? a Nullable, so one method serves both the int session id and
    /// the long timestamp. Zero counts as present.
    /// </summary>
    private static string? Required<T>(T? value, string member)
        where T : struct => value is null ? $"missing {member}" : null;

    /// <summary>
    /// Both bounds are inclusive. Null must be tested first, because comparing a null int? with a
    /// bound yields false and a missing value would otherwise pass as in range.
    /// </summary>
    private static string? Range(int? value, int min, int max, string member) =>
        value is null ? $"missing {member}"
        : value < min || value > max ? $"{member} {value} out of range"
        : null;

    /// <summary>
    /// Null matches neither pattern, so an absent allowance passes, as do 0 and 86400 seconds;
    /// 86401 is refused.
    /// </summary>
    private static string? Allowance(int? seconds) =>
        seconds is < 0 or > 24 * 3600 ? "allow out of range" : null;

    /// <summary>
    /// The serializer can leave null in WireRoom's strings when the JSON omits them, despite their
    /// non-nullable types, hence the explicit tests. Empty strings pass.
    /// </summary>
    private static string? Room(WireRoom? room) =>
        room is null ? null
        : room.Id is null || room.Name is null || room.Owner is null ? "incomplete rm"
        : null;

    private static string? RequiredRoom(WireRoom? room) => room is null ? "missing rm" : Room(room);

    /// <summary>
    /// The required flag affects only a null dictionary; an empty one passes either way.
    /// </summary>
    private static string? Properties(Dictionary<string, string>? props, bool required)
    {
        if (props is null)
        {
            return required ? "missing props" : null;
        }

        if (props.Count > WireLimits.MaxProperties)
        {
            return "too many props";
        }

        foreach (var (key, value) in props)
        {
            if (key.Length == 0 || key.Length > WireLimits.MaxNameLength)
            {
                return "prop key length out of range";
            }

            // A JSON null can land in the dictionary despite its value type, so it is tested
            // before Length is read. An empty value is allowed.
            if (value is null || value.Length > WireLimits.MaxValueLength)
            {
                return "prop value missing or too long";
            }
        }

        return null;
    }

    private static string? Keys(List<string>? keys)
    {
        if (keys is null)
        {
            return null;
        }

        if (keys.Count > WireLimits.MaxProperties)
        {
            return "too many keys";
        }

        return keys.Exists(k => k is null || k.Length == 0 || k.Length > WireLimits.MaxNameLength) ? "key length out of range" : null;
    }

    private static string? Arguments(List<WireArg>? args)
    {
        if (args is null)
        {
            return null;
        }

        if (args.Count > WireLimits.MaxArguments)
        {
            return "too many args";
        }

        foreach (var a in args)
        {
            if (a is null)
            {
                return "null argument";
            }

            var present = (a.S is null ? 0 : 1) + (a.I is null ? 0 : 1) + (a.L is null ? 0 : 1);
            if (present != 1)
            {
                return "argument must carry exactly one of s, i, l";
            }
        }

        return null;
    }

    /// <summary>
    /// Keeps an unknown operation name from filling the log: a 40-character name is cut to its
    /// first 32. The length test must come first, as the slice throws on a shorter string.
    /// </summary>
    private static string Clip(string? op) => op is null ? "" : op.Length <= 32 ? op : op[..32];
}
