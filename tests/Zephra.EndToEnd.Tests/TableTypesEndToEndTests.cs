/*
 * Drives the headless game client through the lobby and table screens while a library client plays
 * the other person at the same server. A test signs the user in with SignIn, clicks through panels
 * by their scene paths, and waits with Until, which steps frames until a condition holds. Those
 * frames also pump the other player, so both sides advance together. Results are checked on both
 * ends: the text and state of the scene, and the messages the other player heard.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Protocol;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The private and Pure Luck tables against the real server, the user going through the lobby's
/// panels and the table's popup: meeting a library player at a private table by its code, and
/// choosing a Pure Luck blind while the cards are dealt.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class TableTypesEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Also the user's player name on the server: the wallet is funded under it, and the friend
    /// looks for it in the seating message.
    /// </summary>
    private const string DeviceId = "e2e7ab1c2d3e4f5a";
    private const string PrivatePanel = "Lobby/PrivateTablePanel/";

    /// <summary>
    /// Dealing lasts four seconds so that the blind popup can be checked and submitted before the
    /// betting round begins.
    /// </summary>
    private static readonly TableTimings Timings = DealerServer.QuickTimings with { PureLuckDealing = TimeSpan.FromSeconds(4) };

    private ClientScene _scene = null!;
    private HeadlessHost _host = null!;
    private FrameDriver _frames = null!;
    /// <summary>
    /// Stays null until a test has seated its second player, hence the null checks where it is
    /// pumped and disposed.
    /// </summary>
    private TablePlayer? _other;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-tabletypes-e2e-", DeviceId, Timings);

    public async Task DisposeAsync()
    {
        // The other player's connection is closed before the scene that owns the server goes down.
        _other?.Client.Dispose();
        await _scene.DisposeAsync();
    }

    private GamePlayScript Table => GamePlayScript.instance!;

    /// <summary>
    /// Needs the frame driver that SignIn creates, so steps before sign-in await the library
    /// client's own events instead.
    /// </summary>
    private void Until(Func<bool> condition, string what, double seconds = 30) => _frames.Until(condition, what, seconds);

    private void SignIn()
    {
        _host = _scene.StartClient();
        // The lambda reads the field on every frame, so a test may assign the other player after
        // signing in, as the created-table test does.
        _frames = new FrameDriver(_host, () => _other?.Pump());
        _frames.SignInAsGuest();
    }

    /// <summary>
    /// Expects the private table panel to be open. The text is entered without submitting, so the
    /// button click is what starts the join.
    /// </summary>
    private void JoinByCode(string code)
    {
        Assert.True(_host.Type(PrivatePanel + PrivateTable.CodePath, code, submit: false));
        Assert.True(_host.Click(PrivatePanel + "Bg/JoinBox/JoinButton"));
    }

    [Fact]
    public async Task TheUserMeetsAFriendAtAPrivateTableByItsCodeAfterAWrongCodeIsRefusedWithItsText()
    {
        // The friend asks the server for a code and opens the table with it, as a game client does.
        var friend = new TestClient("dev-friend", _scene.Server.Port);
        Assert.Equal(ResultCode.Success, await friend.ConnectAsync());
        friend.Client.InvokeZoneRPC("getPrivateTableCode", "dev-friend", "dev-friend");
        string code = (await friend.WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeZoneRPCDone))).ReturnValue;
        Assert.Matches("^[0-9]{6}$", code);
        string room = await friend.CreateRoomAsync("Private1700000000123", properties: new Dictionary<string, string>
        {
            ["TableType"] = "Private",
            ["TableCode"] = code,
            ["TableBootAmount"] = "Boot_500_fixed",
        });
        Assert.Equal(ResultCode.Success, await friend.EnterRoomAsync(room));
        // The boot given here has to agree with the Boot_500_fixed property of the room.
        _other = TablePlayer.Seated(friend, 500);

        SignIn();
        Assert.True(_host.Click("Lobby/GameTypes/PrivateTile"));
        // Codes have six digits, as checked above, so a single digit cannot match any table.
        JoinByCode("1");
        Until(() => _host.IsVisible(PrivatePanel + PrivateTable.ErrorPath), "the error line");
        Assert.Equal("Table with this code does not exist", _host.GetText(PrivatePanel + PrivateTable.ErrorPath));
        // A refused code must leave this flag down before the right code is tried.
        Assert.False(PrivateTable.JoiningPrivateTable);

        JoinByCode(code);
        Until(() => Table.isGameScreenActive && ServerSession.currentRoomId == room && Table.getPlayerManager().getPlayerByName("dev-friend") is not null, "the friend's table");
        Assert.False(_host.IsVisible("Lobby"));
        Assert.Equal(code, _host.GetText("GamePlay/TableContent/PrivateTabelPanel/CodeField"));
        // The friend's messages are read only as frames are pumped, so this has to be waited for
        // rather than asserted at once.
        Until(() => _other.Heard.Any(m => m.StartsWith("112#", StringComparison.Ordinal) && m.Contains(DeviceId, StringComparison.Ordinal)), "the friend told I sat down");
    }

    [Fact]
    public async Task AFriendFindsThePrivateTableTheUserCreatedByTheCodeItsScreenShows()
    {
        SignIn();
        Assert.True(_host.Click("Lobby/GameTypes/PrivateTile"));
        Assert.True(_host.Click(PrivatePanel + "Bg/CreateBox/CreateButton"));
        // Waiting for the panel too matters because the code is read from it on the next step.
        Until(() => Table.isGameScreenActive && Table.MySeat is not null && _host.IsVisible("GamePlay/TableContent/PrivateTabelPanel"), "my private table");
        string code = _host.GetText("GamePlay/TableContent/PrivateTabelPanel/CodeField")!;
        Assert.Equal(PrivateTable.tableCode.ToString(CultureInfo.InvariantCulture), code);
        Assert.Matches("^[0-9]{6}$", code);

        var friend = new TestClient("dev-friend", _scene.Server.Port);
        Assert.Equal(ResultCode.Success, await friend.ConnectAsync());
        // The friend knows only what the screen showed, so the search has to find the room by
        // type, boot and code, not by its id.
        friend.Client.GetRoomsWithProperties(new Dictionary<string, string> { ["TableType"] = "Private", ["TableBootAmount"] = "Boot_500_fixed", ["TableCode"] = code });
        var found = await friend.WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone));
        var room = Assert.Single(found.Rooms);
        // Proves that the match is the very room the user sits in, not another one with similar
        // properties.
        Assert.Equal(ServerSession.currentRoomId, room.Id);
        Assert.StartsWith("Private", room.Name);
        Assert.Equal(ResultCode.Success, await friend.EnterRoomAsync(room.Id));
        _other = TablePlayer.Seated(friend, 500);
        Until(() => Table.getPlayerManager().getPlayerByName("dev-friend") is not null, "the friend at my table");
    }

    [Fact]
    public async Task AtAPureLuckTableTheUserChoosesABlindWhileTheCardsAreDealtAndTheTablePlaysAtIt()
    {
        // Must stay equal to the boot named by the Boot_5Cr property and button below, since the
        // expected blind range is computed from it.
        const long boot = 50_000_000;
        var wallet = _scene.Server.Services.GetRequiredService<IWalletStore>();
        await wallet.EnsureAccountAsync(DeviceId);
        // Funded before sign-in, so the user arrives with 2,000,000,000 chips, forty times the
        // boot. A null result would mean that the transfer was not made.
        Assert.NotNull(await wallet.TransferAsync(DeviceId, 2_000_000_000, 0, 0, "test grant", "e2e-pureluck-me"));

        var rival = new TestClient("dev-luck", _scene.Server.Port);
        Assert.Equal(ResultCode.Success, await rival.ConnectAsync());
        await wallet.EnsureAccountAsync("dev-luck");
        Assert.NotNull(await wallet.TransferAsync("dev-luck", 2_000_000_000, 0, 0, "test grant", "e2e-pureluck-rival"));
        string room = await rival.CreateRoomAsync("PureLuck1700000000321", properties: new Dictionary<string, string>
        {
            ["TableType"] = "PureLuck",
            ["TableBootAmount"] = "Boot_5Cr",
        });
        Assert.Equal(ResultCode.Success, await rival.EnterRoomAsync(room));
        _other = TablePlayer.Seated(rival, boot);
        // The rival answers each of its turns with a blind, so the game never waits for the test
        // to act for it.
        _other.OnTurn = p => p.Blind();

        SignIn();
        Assert.True(_host.Click("Lobby/GameTypes/PureLuckTile"));
        Assert.True(_host.Click("Lobby/PureLuckSelectBootPanel/SelectBootPanel/Boot_5Cr_Btn"));
        Until(() => Table.isGameScreenActive && ServerSession.currentRoomId == room && Table.MySeat is not null, "the Pure Luck table");
        Assert.False(_host.IsVisible("GamePlay/TableContent/TableBonusButton"));
        Assert.True(_host.IsVisible("GamePlay/TableContent/PureLuckTableTextShow"));

        const string popup = "GamePlay/TableContent/PureLuckTablePopUp/Bg/";
        Until(() => _host.IsVisible(popup + "SubmitBtn"), "the blind popup");
        // The popup has to appear while the cards are still being dealt, not once betting has
        // begun.
        Assert.Equal("cardDistribution", Table.getRoundManager().getRoundStatus());
        // The expected limits come from the server's own rule, applied to the balance on the
        // user's seat, so client and server must agree on the range.
        var (min, max) = StakeRules.PureLuckBlindRange(boot, Table.MySeat!.GetPlayerBalance());
        Assert.Equal((min, max), (PureLuckPopupScript.MIN_BLIND, PureLuckPopupScript.MAX_BLIND));
        Assert.Equal(LobbyScript.displayChipsFormate(min), _host.GetText(popup + "RaisBar/RaisBarText"));
        // The click must be refused: cards cannot be looked at during the deal.
        Assert.False(_host.Click("GamePlay/TableContent/Seat0/SeenBtn"));

        Assert.True(_host.Click(popup + "PlusBtn"));
        // The bar starts at the minimum and one press of plus doubles it; the doubled amount is
        // what gets submitted and what the checks below expect.
        Assert.Equal(LobbyScript.displayChipsFormate(2 * min), _host.GetText(popup + "RaisBar/RaisBarText"));
        Assert.True(_host.Click(popup + "SubmitBtn"));
        Assert.False(_host.IsVisible(popup + "SubmitBtn"));

        // The betting round starts at the blind chosen: the server raises the call to it for everybody.
        Until(() => _other.Heard.Any(m => m.StartsWith("135#", StringComparison.Ordinal)) && Table.getCurrentCallAmount() == 2 * min, "the call at my blind");
        Assert.Equal(2 * min, _other.Call);
        // Compares the whole message text, so the amount must be plain digits without separators;
        // Single also fails if the raise was sent to the rival twice.
        Assert.Equal(
            "135#{\"Stack\":" + (2 * min).ToString(CultureInfo.InvariantCulture) + "}",
            _other.Heard.Single(m => m.StartsWith("135#", StringComparison.Ordinal)));
    }
}
