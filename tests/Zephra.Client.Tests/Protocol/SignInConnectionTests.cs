/*
 * Checks the sign-in request: when Connect is called, and the JSON text passed along as
 * authentication data. getAuthData takes the user type, device id and token as arguments and the
 * display name, picture, version and address from the static UserDetails, so the tests fill those
 * fields before calling it. One test reads the raw members in order; the other reads the values
 * back through ProtocolFrame, which parses the same text.
 */
using System.Text.Json;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Protocol;

public class SignInConnectionTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("0123456789abcdef", true)]
    public void ConnectingNeedsAUserName(string userName, bool connects)
    {
        using var rig = new ConnectionRig();
        rig.Net.ClearCalls();

        rig.Login.ConnectToGameServer(userName, "{}");
        rig.Host.Step();

        // With an empty name there is no Connect call, so SingleOrDefault gives null and the Args
        // are null as well. With a name there must be exactly one, since SingleOrDefault throws on
        // two.
        Assert.Equal(connects ? [userName, "{}"] : null, rig.Net.CallsTo("Connect").SingleOrDefault()?.Args);
        // The attempt is logged with port and user even when the empty name stops it.
        Assert.Contains(rig.LogLines, line => line.Contains("8000", StringComparison.Ordinal) && line.Contains("user: " + userName, StringComparison.Ordinal));
        Assert.Equal(0, rig.Net.Pending);
    }

    [Fact]
    public void TheAuthenticationDataHasItsTenMembersInOrder()
    {
        using var rig = new ConnectionRig();
        UserDetails.displayName = "Guest456789";
        UserDetails.displayPictureUrl = "pic3";
        UserDetails.VersionCode = 74;

        string auth = LoginScript.getAuthData(USER_TYPE.guest, ConnectionRig.DeviceId, ConnectionRig.DeviceId);

        using var doc = JsonDocument.Parse(auth);
        // Reading the members into a list keeps their order, and the comparison depends on it. The
        // kind is compared too: VersionCode has to be a bare number, 74, while the other nine are
        // strings, with an unset address sent as "" and not left out.
        var members = doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind, Value: p.Value.ToString())).ToList();
        Assert.Equal(
            [
                ("DisplayName", JsonValueKind.String, "Guest456789"),
                ("PlayerName", JsonValueKind.String, ConnectionRig.DeviceId),
                ("UserToken", JsonValueKind.String, ConnectionRig.DeviceId),
                ("UserType", JsonValueKind.String, "guest"),
                ("DeviceId", JsonValueKind.String, ConnectionRig.DeviceId),
                ("ImeiId", JsonValueKind.String, "Android"),
                ("VersionCode", JsonValueKind.Number, "74"),
                ("IpAddress", JsonValueKind.String, ""),
                ("Valid", JsonValueKind.String, "Zephra7"),
                ("ProfilePicURL", JsonValueKind.String, "pic3"),
            ],
            members);
    }

    [Fact]
    public void AFacebookUsersDataCarriesTheTypeNameTheTokenAndTextsThatNeedEscaping()
    {
        using var rig = new ConnectionRig();
        // The quotes and the final backslash would break the JSON if written raw, as either could
        // end the string in the wrong place; the Devanagari letters test text outside ASCII. The
        // check compares parsed values, so either form of escaping passes.
        UserDetails.displayName = "Ravi \"R\" \u0930\u0935\u093f\\";
        UserDetails.displayPictureUrl = "http://127.0.0.1:8000/social/10001/picture?type=large";
        UserDetails.AndroidIpAddress = "203.0.113.9";

        string auth = LoginScript.getAuthData(USER_TYPE.fb, ConnectionRig.DeviceId, "10001");

        var obj = ProtocolFrame.ParseObject(auth);
        Assert.Equal("fb", obj.ReadText(TAG_USER_TYPE));
        Assert.Equal("10001", obj.ReadText(TAG_USER_TOKEN));
        Assert.Equal(UserDetails.displayName, obj.ReadText(TAG_DISPLAY_NAME));
        Assert.Equal(UserDetails.displayPictureUrl, obj.ReadText(TAG_PLAYER_PICTURE_URL));
        Assert.Equal("203.0.113.9", obj.ReadText(TAG_PLAYER_IP_ADDRESS));
    }
}
