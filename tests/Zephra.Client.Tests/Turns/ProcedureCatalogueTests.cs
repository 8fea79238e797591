/*
 * Pins the wire form of the remote procedures: which call is made, under which name, and with
 * which arguments in which order and of which type. The constructor fills the static session and
 * user values, a row sets the user type and runs one send action, and the scripted client records
 * the call. Zone calls carry a name and arguments, while room calls carry the current room before
 * them. Expected values are literals, so a renamed constant or a swapped argument shows up here.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Support;

namespace Zephra.Client.Tests.Turns;

/// <summary>Each remote procedure goes out with its name and its arguments in the server's order.</summary>
public sealed class ProcedureCatalogueTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the identity values written there replace
    /// whatever the fixture's set-up has left. xUnit makes a new instance for each case, which
    /// gives each case an empty call list.
    /// </summary>
    private readonly Zephra.Client.Tests.Table.TableFixture _table = new();

    private ScriptedMultiplayerClient _client => _table.Client;

    public ProcedureCatalogueTests()
    {
        ServerSession.username = "dev42";
        ServerSession.currentRoomId = "room-9";
        UserDetails.AndroidId = "android-7";
        UserDetails.fbId = "fb-1001";
        UserDetails.UserToken = "token-x";
    }

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// The rows hold delegates and not results, because xUnit reads this data before the
    /// constructor has set the identity values. For the bonus and detail procedures the third
    /// argument is the account id: the Android id for type 2 and the Facebook id for type 0.
    /// GetPrivateTableCode differs, as a guest sends the user name twice.
    /// </summary>
    public static TheoryData<string, int, Action, string, object[]> Zone => new()
    {
        { "guest", 2, RemoteProcedures.SendPlayerDetails, "sendPlayerDetailsToUserRpc", ["dev42", 2, "android-7", "android-7"] },
        { "facebook", 0, RemoteProcedures.SendPlayerDetails, "sendPlayerDetailsToUserRpc", ["dev42", 0, "fb-1001", "android-7"] },
        { "guest", 2, RemoteProcedures.GetBonus, "getBonusToUserRpc", ["dev42", 2, "android-7", "android-7"] },
        { "facebook", 0, RemoteProcedures.GetBonus, "getBonusToUserRpc", ["dev42", 0, "fb-1001", "android-7"] },
        { "facebook", 0, RemoteProcedures.CheckDuplicateFbLogin, "checkDuplecateFBLoginRPC", ["dev42", 0, "fb-1001", "android-7"] },
        { "guest", 2, () => RemoteProcedures.UpdateProfileDetails("Asha", "pic3"), "updateProfileDetails", ["dev42", "token-x", "android-7", "Asha", "pic3"] },
        { "guest", 2, RemoteProcedures.GetRefMailCount, "getRefMailCountRpc", ["dev42", "token-x"] },
        { "guest", 2, () => RemoteProcedures.GetFreeChipsMailBonus(5511, RemoteProcedures.MAIL_BONUS_AMOUNT), "getFreeChipsMailBonusToUserRpc", ["dev42", 5511, "android-7", 2, "token-x", 150000L] },
        { "facebook", 0, () => RemoteProcedures.GetFreeChips(8080), "getFreeChipsToUserRpc", ["dev42", 8080, "android-7", 0, "token-x"] },
        { "guest", 2, RemoteProcedures.GetRewardChipsForVideo, "getRewardChipsForVedioAd", ["dev42", "android-7", "token-x"] },
        { "guest", 2, RemoteProcedures.RedeemGoldToHammer, "handleRedeemGoldToHammer", ["dev42", "token-x"] },
        { "guest", 2, RemoteProcedures.GetPrivateTableCode, "getPrivateTableCode", ["dev42", "dev42"] },
        { "facebook", 0, RemoteProcedures.GetPrivateTableCode, "getPrivateTableCode", ["dev42", "fb-1001"] },
    };

    [Theory]
    [MemberData(nameof(Zone))]
    public void ZoneProceduresCarryTheirArgumentsInOrder(string who, int userType, Action send, string name, object[] arguments)
    {
        // The label only makes the row readable in the test name; the discard marks it as used.
        _ = who;
        UserDetails.userType = userType;
        send();
        // Single also fails when a procedure sends nothing or sends twice.
        var call = _client.Calls.Single();
        Assert.Equal("InvokeZoneRPC", call.Name);
        Assert.Equal(name, call[0]);
        AssertArguments(arguments, (object[])call[1]!);
    }

    /// <summary>
    /// The stake of 100,000,000 would fit in 32 bits but is expected as a long, so narrowing the
    /// parameter would break the second check in AssertArguments.
    /// </summary>
    public static TheoryData<Action, string, object[]> Room => new()
    {
        { RemoteProcedures.OnUserTurnRemainingTimeRequest, "onUserTurnRemainingTimeRequest", ["dev42"] },
        { RemoteProcedures.HandleSynchronizeRoom, "handleSynchronizeRoom", ["dev42"] },
        { () => RemoteProcedures.SubmitBlindToPureLuckTable(100_000_000), "submitBlindToPureLuckTable", ["dev42", 100_000_000L] },
    };

    [Theory]
    [MemberData(nameof(Room))]
    public void RoomProceduresGoToTheCurrentRoom(Action send, string name, object[] arguments)
    {
        send();
        var call = _client.Calls.Single();
        // The room id has to come from ServerSession at the moment of the call, and here that is
        // "room-9".
        Assert.Equal(("InvokeRoomRPC", "room-9", name), (call.Name, call[0], call[1]));
        AssertArguments(arguments, (object[])call[2]!);
    }

    // The kind of every argument travels too: the server reads 32-bit and 64-bit integers apart.
    private static void AssertArguments(object[] expected, object[] actual)
    {
        Assert.Equal(expected, actual);
        // Comparing the runtime types tells 2 from 2L, a difference that the values alone may not
        // make plain in a failure.
        Assert.Equal(expected.Select(a => a.GetType()), actual.Select(a => a.GetType()));
    }
}
