using System.Globalization;
using Zephra.Server.Economy;
using Zephra.Server.Rooms;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>
/// Private tables open only with a code the creator was issued: the code is bound to the new room
/// before anybody can find it, so it can be used by no other room and by nobody else, and the room
/// releases, as it closes, the code it was created with. Other rooms are admitted as they are.
/// </summary>
public sealed class PrivateTableAdmission(IAccountStore accounts) : IRoomAdmission
{
    public async Task<AdmissionVerdict> AdmitAsync(string roomId, string owner, IReadOnlyDictionary<string, string> properties)
    {
        if (!IsPrivate(properties))
        {
            return AdmissionVerdict.Admitted;
        }
        if (CodeOf(properties) is not { } code)
        {
            return AdmissionVerdict.Refused;
        }
        return await accounts.ClaimPrivateTableCodeAsync(code, owner, roomId).ConfigureAwait(false)
            ? AdmissionVerdict.Admitted
            : AdmissionVerdict.Refused;
    }

    public Task ClosedAsync(string roomId, IReadOnlyDictionary<string, string> properties) =>
        IsPrivate(properties) && CodeOf(properties) is { } code ? accounts.ReleasePrivateTableCodeAsync(code, roomId) : Task.CompletedTask;

    private static bool IsPrivate(IReadOnlyDictionary<string, string> properties) =>
        properties.TryGetValue(nameof(ROOM_PROPERTIES.TableType), out var type) && type == nameof(GAME_TYPE.Private);

    /// <summary>The code as the client writes it: decimal digits, no sign, no leading zeros.</summary>
    private static long? CodeOf(IReadOnlyDictionary<string, string> properties) =>
        properties.TryGetValue(nameof(ROOM_PROPERTIES.TableCode), out var text)
        && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var code)
        && code.ToString(CultureInfo.InvariantCulture) == text
            ? code
            : null;
}
