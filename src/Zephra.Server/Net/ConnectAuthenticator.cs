using System.Buffers;
using System.Text;
using System.Text.Json;
using Zephra.Server.Economy;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Net;

/// <summary>
/// Outcome of checking a connect call: a result code and, when accepted, who signs in.
/// <paramref name="SocialId"/> is the Facebook id that must not be connected twice (null otherwise),
/// as claimed: <see cref="IdentityProof"/> proves it with the social access token;
/// <paramref name="Token"/> is the account token: the user name for a guest, the social id otherwise.
/// </summary>
internal sealed record AuthOutcome(byte Result, string? SocialId, string Reason)
{
    public AccountKind Kind { get; init; } = AccountKind.Guest;

    public string Token { get; init; } = "";

    public string? DisplayName { get; init; }

    public string? PictureRef { get; init; }
}

/// <summary>
/// Checks the connect call's app key and authentication data (a JSON object with "PlayerName",
/// "UserToken", "UserType", "DeviceId", "VersionCode" and "Valid" among its members).
/// </summary>
internal sealed class ConnectAuthenticator(ServerSettings settings)
{
    private const string FacebookUserType = "fb";
    private const string GoogleUserType = "google";
    private const int MaxDepth = 8;

    private static readonly AuthOutcome NotJson = Refused("authentication data is not JSON");
    private static readonly AuthOutcome Incomplete = Refused("authentication data lacks a member or has the wrong kind");

    public AuthOutcome Check(string userName, string authData, string? appKey)
    {
        if (settings.AppKey.Length > 0 && !SecretText.Same(appKey ?? "", settings.AppKey))
        {
            return Refused("wrong app key");
        }

        // One pass of a reader over the data's UTF-8 bytes: only the members kept become strings.
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(authData.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(authData, rented);
            AuthMembers members;
            try
            {
                members = AuthMembers.Read(rented.AsSpan(0, length), userName);
            }
            catch (JsonException)
            {
                return NotJson;
            }

            return Judge(userName, members);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private AuthOutcome Judge(string userName, in AuthMembers members)
    {
        if (!members.IsObject || members.PlayerName is null || members.DeviceId is null || members.Marker is null || members.VersionCode is not { } versionCode)
        {
            return Incomplete;
        }

        if (versionCode < settings.MinimumVersionCode)
        {
            return new AuthOutcome(Multiplayer.ResultCode.UpdateRequired, null, $"version {versionCode} is below {settings.MinimumVersionCode}");
        }

        if (!SecretText.Same(members.Marker, settings.ClientMarker))
        {
            return Refused("wrong client marker");
        }

        if (members.PlayerName != NameMatch.Same || members.DeviceId != NameMatch.Same)
        {
            return Refused("user name differs from PlayerName or DeviceId");
        }

        // Any other (or no) user type signs in as a guest, whose token is the device id itself.
        var token = members.Kind == AccountKind.Guest ? userName : members.UserToken;
        if (token is not { Length: > 0 })
        {
            return Refused("social sign-in without a token");
        }

        return new AuthOutcome(Multiplayer.ResultCode.Success, members.Kind == AccountKind.Facebook ? token : null, "accepted")
        {
            Kind = members.Kind,
            Token = token,
            DisplayName = members.DisplayName,
            PictureRef = members.PictureRef,
        };
    }

    private static AuthOutcome Refused(string reason) => new(Multiplayer.ResultCode.AuthError, null, reason);

    private enum Member
    {
        Other,
        PlayerName,
        DeviceId,
        Marker,
        VersionCode,
        UserType,
        UserToken,
        DisplayName,
        PictureRef,
    }

    /// <summary>How a name member compares with the connect's user name (compared in place, never made a string).</summary>
    private enum NameMatch
    {
        Same,
        Different,
    }

    /// <summary>
    /// The members a connect is judged by, read in one pass; a member given twice counts as its
    /// last, and one of the wrong kind as missing (an optional one) or as unusable (a required one).
    /// </summary>
    private ref struct AuthMembers
    {
        public bool IsObject;
        public NameMatch? PlayerName;
        public NameMatch? DeviceId;
        public string? Marker;
        public int? VersionCode;
        public AccountKind Kind;
        public string? UserToken;
        public string? DisplayName;
        public string? PictureRef;

        /// <summary>Reads <paramref name="utf8"/>; throws <see cref="JsonException"/> when it is not one JSON value.</summary>
        public static AuthMembers Read(ReadOnlySpan<byte> utf8, string userName)
        {
            var members = new AuthMembers { Kind = AccountKind.Guest };
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
            {
                throw new JsonException("no value");
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                Finish(ref reader);
                return members;
            }

            members.IsObject = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = MemberOf(ref reader);
                reader.Read();
                members.Take(member, ref reader, userName);
                reader.Skip();
            }

            Finish(ref reader);
            return members;
        }

        /// <summary>Nothing but white space may follow the value.</summary>
        private static void Finish(ref Utf8JsonReader reader)
        {
            if (reader.Read())
            {
                throw new JsonException("more than one value");
            }
        }

        private static Member MemberOf(ref Utf8JsonReader name) =>
            name.ValueTextEquals(TAG_PLAYER_NAME) ? Member.PlayerName
            : name.ValueTextEquals(TAG_DEVICE_ID) ? Member.DeviceId
            : name.ValueTextEquals(TAG_PLAYER_VALID) ? Member.Marker
            : name.ValueTextEquals(TAG_VERSION_CODE) ? Member.VersionCode
            : name.ValueTextEquals(TAG_USER_TYPE) ? Member.UserType
            : name.ValueTextEquals(TAG_USER_TOKEN) ? Member.UserToken
            : name.ValueTextEquals(TAG_DISPLAY_NAME) ? Member.DisplayName
            : name.ValueTextEquals(TAG_PLAYER_PICTURE_URL) ? Member.PictureRef
            : Member.Other;

        private void Take(Member member, ref Utf8JsonReader value, string userName)
        {
            var text = value.TokenType == JsonTokenType.String;
            switch (member)
            {
                case Member.PlayerName:
                    PlayerName = text ? Match(ref value, userName) : null;
                    break;
                case Member.DeviceId:
                    DeviceId = text ? Match(ref value, userName) : null;
                    break;
                case Member.Marker:
                    Marker = text ? value.GetString() : null;
                    break;
                case Member.VersionCode:
                    VersionCode = value.TokenType == JsonTokenType.Number && value.TryGetInt32(out var code) ? code : null;
                    break;
                case Member.UserType:
                    Kind = text && value.ValueTextEquals(FacebookUserType) ? AccountKind.Facebook
                        : text && value.ValueTextEquals(GoogleUserType) ? AccountKind.Google
                        : AccountKind.Guest;
                    break;
                case Member.UserToken:
                    UserToken = text ? value.GetString() : null;
                    break;
                case Member.DisplayName:
                    DisplayName = text ? value.GetString() : null;
                    break;
                case Member.PictureRef:
                    PictureRef = text ? value.GetString() : null;
                    break;
            }
        }

        private static NameMatch Match(ref Utf8JsonReader value, string userName) =>
            value.ValueTextEquals(userName) ? NameMatch.Same : NameMatch.Different;
    }
}
