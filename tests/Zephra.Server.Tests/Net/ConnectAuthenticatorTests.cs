/*
 * Pins the rules by which ConnectAuthenticator.Check accepts or refuses a connect, and what it
 * reports when it accepts. Each test builds an authenticator from its own ServerSettings, hands
 * Check a user name, a JSON auth text and an optional app key, and compares the returned outcome.
 * The tests share no mutable state, so their order does not matter. Those that leave a setting
 * alone lean on its default, which has to accept the marker Zephra7 and version 80.
 */
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Net;

namespace Zephra.Server.Tests.Net;

public sealed class ConnectAuthenticatorTests
{
    /// <summary>
    /// A valid guest payload that other tests alter by plain text replacement. "80" and "Zephra7"
    /// must each occur just once in it, or a replacement would change a second member as well.
    /// </summary>
    private const string Guest = """{"DisplayName":"Guest","PlayerName":"dev1","UserToken":"dev1","UserType":"guest","DeviceId":"dev1","ImeiId":"Android","VersionCode":80,"IpAddress":"","Valid":"Zephra7","ProfilePicURL":"pic0"}""";

    [Theory]
    [InlineData("dev1", Guest, "", ResultCode.Success, null)]
    [InlineData("dev1", Guest, "wrong", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"UserType":"fb","UserToken":"10157"}""", "k-1", ResultCode.Success, "10157")]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"UserType":"fb","UserToken":""}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"UserType":"google","UserToken":"g"}""", "k-1", ResultCode.Success, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":2147483648}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":null,"VersionCode":80}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"zephra7","VersionCode":80}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("Dev1", Guest, "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", "", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev\u0031","DeviceId":"d\u0065v1","Valid":"Zephra\u0037","VersionCode":80,"Extra":{"a":[1,{"PlayerName":"x"}]}}""", "k-1", ResultCode.Success, null)]
    [InlineData("dev1", """{"PlayerName":"other","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"PlayerName":"dev1"}""", "k-1", ResultCode.Success, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"PlayerName":7}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":"80"}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80} {}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """[{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80}]""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"Deep":[[[[[[[[1]]]]]]]]}""", "k-1", ResultCode.AuthError, null)]
    [InlineData("dev1", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"UserType":"fb","UserToken":7}""", "k-1", ResultCode.AuthError, null)]
    public void ConnectChecksAppKeyMarkerNamesAndVersion(string user, string auth, string appKey, byte expected, string? socialId)
    {
        // The row's appKey column sets both sides: rows with a key configure k-1 and send their
        // own text, so "wrong" is held against k-1 and refused.
        var check = new ConnectAuthenticator(new ServerSettings { AppKey = appKey == "" ? "" : "k-1" });

        var outcome = check.Check(user, auth, appKey == "" ? null : appKey);

        Assert.Equal(expected, outcome.Result);
        // SocialId is filled for fb alone; the google row succeeds and still expects null here.
        Assert.Equal(socialId, outcome.SocialId);
    }

    /// <summary>
    /// The bound is inclusive: with a minimum of 73, version 72 must update and 73 passes. The 100
    /// row shows that even the default payload's 80 is refused once the setting rises.
    /// </summary>
    [Theory]
    [InlineData(73, 72, ResultCode.UpdateRequired)]
    [InlineData(73, 73, ResultCode.Success)]
    [InlineData(100, 80, ResultCode.UpdateRequired)]
    public void TheMinimumVersionIsASetting(int minimum, int version, byte expected)
    {
        var check = new ConnectAuthenticator(new ServerSettings { MinimumVersionCode = minimum });

        // Rewrites the version inside the JSON text. Invariant formatting keeps the digits plain
        // whatever culture the test machine uses.
        Assert.Equal(expected, check.Check("dev1", Guest.Replace("80", version.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), null).Result);
    }

    [Fact]
    public void TheClientMarkerIsASetting()
    {
        var check = new ConnectAuthenticator(new ServerSettings { ClientMarker = "Other77" });

        // Both halves are needed: the first shows that the usual marker stops working, the second
        // that the configured one takes its place.
        Assert.Equal(ResultCode.AuthError, check.Check("dev1", Guest, null).Result);
        Assert.Equal(ResultCode.Success, check.Check("dev1", Guest.Replace("Zephra7", "Other77", StringComparison.Ordinal), null).Result);
    }

    /// <summary>
    /// For guests, an empty type included, the expected token is dev1, the value shared by user,
    /// PlayerName and DeviceId, and not the UserToken sent. The fb and google rows carry UserToken
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("guest", "someone-else", AccountKind.Guest, "dev1")]
    [InlineData("", "x", AccountKind.Guest, "dev1")]
    [InlineData("fb", "10157", AccountKind.Facebook, "10157")]
    [InlineData("google", "g-1", AccountKind.Google, "g-1")]
    public void AnAcceptedConnectNamesTheAccountKindTokenAndProfile(string userType, string userToken, AccountKind kind, string token)
    {
        // With two dollar signs, single braces stay literal JSON and the doubled ones mark the
        // interpolated values.
        var auth = $$"""{"DisplayName":"Asha K","PlayerName":"dev1","UserToken":"{{userToken}}","UserType":"{{userType}}","DeviceId":"dev1","VersionCode":80,"Valid":"Zephra7","ProfilePicURL":"pic4"}""";

        var outcome = new ConnectAuthenticator(new ServerSettings()).Check("dev1", auth, null);

        Assert.Equal((ResultCode.Success, kind, token, "Asha K", "pic4"), (outcome.Result, outcome.Kind, outcome.Token, outcome.DisplayName, outcome.PictureRef));
    }

    [Fact]
    public void AGoogleSignInWithoutATokenIsRefused()
    {
        // The rest of the payload is acceptable, so the refusal can be put down to the empty
        // UserToken, which a guest connect is allowed.
        var auth = """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":80,"UserType":"google","UserToken":""}""";

        Assert.Equal(ResultCode.AuthError, new ConnectAuthenticator(new ServerSettings()).Check("dev1", auth, null).Result);
    }
}
