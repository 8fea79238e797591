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

    public AuthOutcome Check(string userName, string authData, string? appKey)
    {
        if (settings.AppKey.Length > 0 && !SecretText.Same(appKey ?? "", settings.AppKey))
        {
            return Refused("wrong app key");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(authData, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return Refused("authentication data is not JSON");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryText(root, TAG_PLAYER_NAME, out var playerName)
                || !TryText(root, TAG_DEVICE_ID, out var deviceId)
                || !TryText(root, TAG_PLAYER_VALID, out var marker)
                || !root.TryGetProperty(TAG_VERSION_CODE, out var versionElement)
                || versionElement.ValueKind != JsonValueKind.Number
                || !versionElement.TryGetInt32(out var versionCode))
            {
                return Refused("authentication data lacks a member or has the wrong kind");
            }

            if (versionCode < settings.MinimumVersionCode)
            {
                return new AuthOutcome(Multiplayer.ResultCode.UpdateRequired, null, $"version {versionCode} is below {settings.MinimumVersionCode}");
            }

            if (!SecretText.Same(marker, settings.ClientMarker))
            {
                return Refused("wrong client marker");
            }

            if (userName != playerName || userName != deviceId)
            {
                return Refused("user name differs from PlayerName or DeviceId");
            }

            // Any other (or no) user type signs in as a guest, whose token is the device id itself.
            TryText(root, TAG_USER_TYPE, out var userType);
            var kind = userType switch
            {
                FacebookUserType => AccountKind.Facebook,
                GoogleUserType => AccountKind.Google,
                _ => AccountKind.Guest,
            };
            var token = userName;
            if (kind != AccountKind.Guest && (!TryText(root, TAG_USER_TOKEN, out token) || token.Length == 0))
            {
                return Refused("social sign-in without a token");
            }

            return new AuthOutcome(Multiplayer.ResultCode.Success, kind == AccountKind.Facebook ? token : null, "accepted")
            {
                Kind = kind,
                Token = token,
                DisplayName = TryText(root, TAG_DISPLAY_NAME, out var displayName) ? displayName : null,
                PictureRef = TryText(root, TAG_PLAYER_PICTURE_URL, out var picture) ? picture : null,
            };
        }
    }

    private static AuthOutcome Refused(string reason) => new(Multiplayer.ResultCode.AuthError, null, reason);

    private static bool TryText(JsonElement root, string name, out string value)
    {
        if (root.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.String)
        {
            value = element.GetString() ?? "";
            return true;
        }

        value = "";
        return false;
    }
}
