using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zephra.Server.Net;

/// <summary>
/// Outcome of checking a connect call: a result code and, for a social sign-in, the social id; on
/// success also the display name and picture reference the client sent (empty when absent).
/// </summary>
internal sealed record AuthOutcome(byte Result, string? SocialId, string Reason, string DisplayName = "", string PictureRef = "");

/// <summary>
/// Checks the connect call's app key and authentication data (a JSON object with "PlayerName",
/// "UserToken", "UserType", "DeviceId", "VersionCode" and "Valid" among its members).
/// </summary>
internal sealed class ConnectAuthenticator(ServerSettings settings)
{
    private const string SocialUserType = "fb";

    public AuthOutcome Check(string userName, string authData, string? appKey)
    {
        if (settings.AppKey.Length > 0 && !SameSecret(appKey ?? "", settings.AppKey))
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
                || !TryText(root, "PlayerName", out var playerName)
                || !TryText(root, "DeviceId", out var deviceId)
                || !TryText(root, "Valid", out var marker)
                || !root.TryGetProperty("VersionCode", out var versionElement)
                || versionElement.ValueKind != JsonValueKind.Number
                || !versionElement.TryGetInt32(out var versionCode))
            {
                return Refused("authentication data lacks a member or has the wrong kind");
            }

            if (versionCode < settings.MinimumVersionCode)
            {
                return new AuthOutcome(Multiplayer.ResultCode.UpdateRequired, null, $"version {versionCode} is below {settings.MinimumVersionCode}");
            }

            if (!SameSecret(marker, settings.ClientMarker))
            {
                return Refused("wrong client marker");
            }

            if (userName != playerName || userName != deviceId)
            {
                return Refused("user name differs from PlayerName or DeviceId");
            }

            string? socialId = null;
            if (TryText(root, "UserType", out var userType) && userType == SocialUserType)
            {
                if (!TryText(root, "UserToken", out var token) || token.Length == 0)
                {
                    return Refused("social sign-in without a token");
                }

                socialId = token;
            }

            TryText(root, "DisplayName", out var displayName);
            TryText(root, "ProfilePicURL", out var pictureRef);
            return new AuthOutcome(Multiplayer.ResultCode.Success, socialId, "accepted", displayName, pictureRef);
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

    private static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
