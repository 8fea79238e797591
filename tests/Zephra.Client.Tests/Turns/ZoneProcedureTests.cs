/*
 * Feeds zone procedure answers to the signed-in lobby and checks what the player then sees and
 * what goes back over the network. The constructor signs a guest in on a fresh rig for each test
 * case, and Answer then queues a return text and steps the host once so that the lobby handles it.
 * The asserts read the panels, the toasts, the recorded calls and static state such as UserDetails
 * and PrivateTable, which is not held by the rig object. Some tests click the button that asks
 * first, while others answer unasked to reach one branch directly.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Frontend;
using TableChoice = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Tests.Turns;

/// <summary>The lobby's procedure answers as they arrive through the library, on the real screens.</summary>
public sealed class ZoneProcedureTests : IDisposable
{
    private readonly FrontendRig _rig = new();

    public ZoneProcedureTests()
    {
        _rig.SignInAsGuest();
        // Drops the calls recorded so far, so that the tests that count calls or expect none see
        // only what they caused themselves.
        _rig.Net.ClearCalls();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Queuing alone changes nothing on screen; the single Step delivers the answer, so asserts can
    /// follow at once. No earlier request is needed, which lets a test start from any answer.
    /// </summary>
    private void Answer(string name, string returnText)
    {
        _rig.Net.QueueZoneRpcDone(name, returnText);
        _rig.Host.Step();
    }

    private List<string> Toasts => _rig.Native.Toasts;

    private Zephra.Client.Seat.LoadAlertScript Loading => Zephra.Client.Seat.LoadAlertScript.Instant!;

    /// <summary>
    /// Keeps the callback instead of calling it, so a test can look at the lobby while the video is
    /// still running and then choose how it ends.
    /// </summary>
    private sealed class ScriptedVideo(bool ready) : IRewardedVideo
    {
        public Action<VideoResult>? Pending { get; private set; }

        /// <summary>
        /// Asking under any other placement name counts as not ready, so the tests also pin the
        /// name the lobby uses.
        /// </summary>
        public bool IsReady(string placement) => ready && placement == "rewardedVideo";

        public void Show(string placement, Action<VideoResult> onResult) => Pending = onResult;
    }

    /// <summary>The lobby's free-chips panel, as the game builds it.</summary>
    private FreeChipsScript FreeChips() => FreeChipsScript.instance!;

    /// <summary>
    /// The user type is set before the answer because handling the answer fills the panel: type 0
    /// gets the code and an active bonus button, type 2 gets the text for other users and no
    /// button.
    /// </summary>
    [Theory]
    [InlineData(0, "123456", true)]
    [InlineData(2, "Only For FB Users", false)]
    public void PlayerDetailsGiveTheFreeChipsPanelTheReferralState(int userType, string shown, bool claimable)
    {
        var freeChips = FreeChips();
        UserDetails.userType = userType;
        Answer("sendPlayerDetailsToUserRpc", FrontendRig.Details(balance: 777_000));
        Assert.Equal(shown, freeChips.refrrelCode!.Value);
        Assert.Equal(claimable, freeChips.bonusBtn!.Owner.ActiveSelf);
        Assert.Equal(0, freeChips.myReffStatus);
        Assert.Equal(777_000, UserDetails.ballance);
    }

    /// <summary>
    /// The claim is clicked before the answer arrives, so the asserts show that a refusal leaves
    /// the entry popup up and does not bring the success popup. Two of the answers share one
    /// general text; only CODE_NOT_EXIST has its own.
    /// </summary>
    [Theory]
    [InlineData("TRY_AGAIN", "Network Error Try Again")]
    [InlineData("NOT_VALID_USER", "Network Error Try Again")]
    [InlineData("CODE_NOT_EXIST", "Refferel code does not exist")]
    public void ARefusedReferralClaimSaysWhyAndKeepsTheCodeEntryOpen(string answer, string toast)
    {
        var freeChips = FreeChips();
        freeChips.setMyReffStatus(1);
        freeChips.OnClickClaimRefrrelBonus();
        Answer("getFreeChipsToUserRpc", answer);
        Assert.Equal([toast], Toasts);
        Assert.True(freeChips.claimBonusPopup!.ActiveSelf);
        Assert.False(freeChips.SuccessBonusPopup!.ActiveSelf);
    }

    /// <summary>
    /// The answer mixes totals and grants: BalanceChips 650000 and Player_Gold 25 become the
    /// wallet, while FREE_CHIPS 500000 and FREE_GOLD 5 appear only in the success popup. The status
    /// starts at 1, so reading 0 afterwards proves that RefrrelStatus was taken over.
    /// </summary>
    [Fact]
    public void AGrantedReferralClaimUpdatesTheWalletAndShowsWhatWasGranted()
    {
        var freeChips = FreeChips();
        freeChips.setMyReffStatus(1);
        Answer("getFreeChipsToUserRpc", new JsonObject
        {
            ["RefrrelStatus"] = 0,
            ["BalanceChips"] = 650_000,
            ["FREE_CHIPS"] = 500_000,
            ["Player_Gold"] = 25,
            ["FREE_GOLD"] = 5,
        }.ToJsonString());
        Assert.Equal(0, freeChips.myReffStatus);
        Assert.Equal(650_000, UserDetails.ballance);
        Assert.Equal("25", _rig.Text("Lobby/Header/GoldPill/Amount"));
        Assert.False(freeChips.claimBonusPopup!.ActiveSelf);
        Assert.True(freeChips.SuccessBonusPopup!.ActiveSelf);
        // Chips are grouped the Indian way, three digits and then pairs, so 500000 reads 5,00,000.
        Assert.Equal(("5,00,000", "5"), (_rig.Text("Lobby/SuccessBonusPopup/Bg/FreeChipsText"), _rig.Text("Lobby/SuccessBonusPopup/Bg/FreeGoldText")));
    }

    /// <summary>
    /// With 4242 as the player's own code, the empty text, 4242 and 12a are turned down with a
    /// toast and leave the button usable. 5151 is sent, and the button is then disabled so that it
    /// cannot be pressed again straight away.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("4242", false)]
    [InlineData("12a", false)]
    [InlineData("5151", true)]
    public void AReferralCodeGoesOutOnlyWhenItIsANumberOtherThanMyOwn(string typed, bool sent)
    {
        var freeChips = FreeChips();
        UserDetails.userType = 0;
        UserDetails.fbId = "fb-9";
        freeChips.setMyRefrrelCode(4242);
        freeChips.refrrelCodeTextInput!.Value = typed;
        freeChips.OnClickRefrrelBonusButton();

        var calls = _rig.Net.CallsTo("InvokeZoneRPC");
        Assert.Equal(sent, calls.Count == 1);
        Assert.Equal(sent ? [] : ["Please Enter valid code"], Toasts);
        Assert.Equal(!sent, freeChips.bonusBtn!.Interactable);
        if (sent)
        {
            Assert.Equal("getFreeChipsToUserRpc", calls[0][0]);
            // A recorded call holds the procedure name first and its argument array second; the
            // code travels in that array as a number, not as the typed text.
            Assert.Equal(5151, ((object[])calls[0][1]!)[1]);
        }
    }

    /// <summary>
    /// The list has five fixed rows that are switched on or off, so a count of 7 shows 5, 3 shows
    /// 3, and 0 shows none plus the no-mail text. The overlay goes up with the click and comes down
    /// only with the answer.
    /// </summary>
    [Theory]
    [InlineData("7", 5, false)]
    [InlineData("3", 3, false)]
    [InlineData("0", 0, true)]
    public void TheMailCountShowsAtMostFiveMailsOrTheNoMailText(string answer, int shown, bool noMail)
    {
        var bg = _rig.Lobby.FreeChipMailInboxPanel!.Find("Bg")!;
        var list = bg.FindChild("MsgPanel")!;
        _rig.Lobby.OnClickMailBox();
        Assert.True(_rig.LoadingOverlayShown);
        Assert.Equal("loading..", Loading.txtLoading!.Value);

        Answer("getRefMailCountRpc", answer);
        Assert.Equal(shown, list.Children.Count(c => c.ActiveSelf));
        Assert.Equal(5, list.ChildCount);
        Assert.Equal(noMail, bg.FindChild("NoMailText")!.ActiveSelf);
        Assert.True(_rig.Lobby.FreeChipMailInboxPanel.ActiveSelf);
        Assert.False(_rig.LoadingOverlayShown);
    }

    /// <summary>
    /// The overlay is put up by hand, so the refusal branch of each procedure is tested without
    /// going through its own button.
    /// </summary>
    [Theory]
    [InlineData("getRefMailCountRpc")]
    [InlineData("getRewardChipsForVedioAd")]
    [InlineData("handleRedeemGoldToHammer")]
    public void ARefusedRequestThatPutUpTheLoadingOverlayTakesItDownWithANotice(string name)
    {
        Loading.showLoading("loading..");
        Answer(name, "NOT_VALID_USER");
        Assert.False(_rig.LoadingOverlayShown);
        Assert.Equal(["Network Error Try Again"], Toasts);
    }

    /// <summary>
    /// The panel is opened first so that its closing can be seen. The claim's answer triggers a new
    /// count request, and the overlay stays up because that request is still unanswered here.
    /// </summary>
    [Fact]
    public void AClaimedMailUpdatesTheBalanceAndReloadsTheMailbox()
    {
        _rig.Lobby.FreeChipMailInboxPanel!.SetActive(true);
        Answer("getFreeChipsMailBonusToUserRpc", "{\"BalanceChips\":250000}");
        Assert.Equal(250_000, UserDetails.ballance);
        Assert.False(_rig.Lobby.FreeChipMailInboxPanel.ActiveSelf);
        var ask = Assert.Single(_rig.Net.CallsTo("InvokeZoneRPC"));
        Assert.Equal("getRefMailCountRpc", ask[0]);
        Assert.True(_rig.LoadingOverlayShown);
    }

    /// <summary>
    /// The balance is taken from the answer even when the reward is refused: 90000 replaces the
    /// guest's 100000. Status 2 means the daily limit and status 1 means no ads.
    /// </summary>
    [Theory]
    [InlineData(2, "Opp's  your daily view limit is reached,please come tommorow for more")]
    [InlineData(1, "Sorry,ads are not avilable,please try again later")]
    public void ARefusedVideoRewardSaysWhy(int status, string toast)
    {
        Loading.showLoading("");
        Answer("getRewardChipsForVedioAd", $"{{\"BalanceChips\":90000,\"FREE_CHIPS\":1000,\"Status\":{status}}}");
        Assert.Equal(90_000, UserDetails.ballance);
        Assert.Equal([toast], Toasts);
        Assert.False(_rig.LoadingOverlayShown);
    }

    /// <summary>
    /// The reward takes two round trips. The first answer, with status 0, only starts the video and
    /// leaves the balance at 100000; a finished video then sends the claim, and the claim's answer
    /// raises the balance to 101000. A null toast marks the finished case, and the asserts derive
    /// their expectations from it.
    /// </summary>
    [Theory]
    [InlineData(VideoResult.Finished, null)]
    [InlineData(VideoResult.Skipped, "Watch the whole video to win the chips")]
    [InlineData(VideoResult.Failed, "Sorry,ads are not avilable,please try again later")]
    public void AnOfferedVideoPlaysAndOnlyAFinishedOneClaimsItsChips(VideoResult result, string? toast)
    {
        var video = new ScriptedVideo(ready: true);
        // Must be in place before the offer is answered, since that answer is what starts the
        // video.
        _rig.Host.Services.RewardedVideo = video;
        _rig.Lobby.OnClickVedioAdBtn();
        Answer("getRewardChipsForVedioAd", "{\"FREE_CHIPS\":1000,\"Status\":0}");
        Assert.Equal(100_000, UserDetails.ballance);
        Assert.NotNull(video.Pending);
        _rig.Net.ClearCalls();

        // No Step follows, so the claim or the toast has to come from within the callback itself.
        video.Pending!(result);

        var claims = _rig.Net.CallsTo("InvokeZoneRPC").Where(c => (string)c[0]! == "claimRewardChipsForVedioAd").ToList();
        Assert.Equal(toast is null ? 1 : 0, claims.Count);
        Assert.Equal(toast is null ? [] : [toast], Toasts);
        // After a finished video the overlay stays up until the claim is answered; the other
        // results take it down at once.
        Assert.Equal(toast is null, _rig.LoadingOverlayShown);
        Assert.False(_rig.Lobby.VedioRewardSuccessPanel!.ActiveSelf);
        if (toast is not null)
        {
            return;
        }

        Assert.Equal([FrontendRig.DeviceId, FrontendRig.DeviceId, FrontendRig.DeviceId], (object[])claims[0][1]!);
        Answer("claimRewardChipsForVedioAd", "{\"BalanceChips\":101000,\"FREE_CHIPS\":1000,\"Status\":0}");
        Assert.True(_rig.Lobby.VedioRewardSuccessPanel.ActiveSelf);
        Assert.Equal("1,000", _rig.Text("Lobby/VedioRewardSuccessPanel/Bg/FreeChipsText"));
        Assert.Equal(101_000, UserDetails.ballance);
        Assert.False(_rig.LoadingOverlayShown);
    }

    /// <summary>
    /// A refusal can be a bare word or JSON with a non-zero status; both must end the overlay and
    /// keep the reward window closed.
    /// </summary>
    [Theory]
    [InlineData("TRY_AGAIN", "Network Error Try Again")]
    [InlineData("{\"BalanceChips\":100000,\"FREE_CHIPS\":0,\"Status\":2}", "Opp's  your daily view limit is reached,please come tommorow for more")]
    public void ARefusedClaimShowsNoRewardWindowAndSaysWhy(string answer, string toast)
    {
        Loading.showLoading("");
        Answer("claimRewardChipsForVedioAd", answer);
        Assert.False(_rig.Lobby.VedioRewardSuccessPanel!.ActiveSelf);
        Assert.Equal([toast], Toasts);
        Assert.False(_rig.LoadingOverlayShown);
    }

    /// <summary>
    /// The server's offer is good here, status 0, but the device has no video, so the player gets
    /// the same text as for status 1.
    /// </summary>
    [Fact]
    public void WithoutAReadyVideoTheOfferEndsWithANotice()
    {
        _rig.Host.Services.RewardedVideo = new ScriptedVideo(ready: false);
        _rig.Lobby.OnClickVedioAdBtn();
        Answer("getRewardChipsForVedioAd", "{\"FREE_CHIPS\":1000,\"Status\":0}");
        Assert.False(_rig.LoadingOverlayShown);
        Assert.Equal(["Sorry,ads are not avilable,please try again later"], Toasts);
    }

    /// <summary>
    /// The answer carries new totals, not differences, so 3 and 7 go to the header as they are.
    /// </summary>
    [Fact]
    public void TheHammerConversionAnswerUpdatesGoldAndHammers()
    {
        _rig.Lobby.OnclickHammerConversionYes();
        Assert.True(_rig.LoadingOverlayShown);
        Answer("handleRedeemGoldToHammer", "{\"Player_Gold\":3,\"Player_Hammer\":7}");
        Assert.False(_rig.LoadingOverlayShown);
        Assert.Equal(7, UserDetails.userHammer);
        Assert.Equal(("3", "7"), (_rig.Text("Lobby/Header/GoldPill/Amount"), _rig.Text("Lobby/Header/HammerPill/Amount")));
    }

    /// <summary>
    /// The code is kept in two forms: as text among the room's properties, and as a number in
    /// PrivateTable.tableCode.
    /// </summary>
    [Fact]
    public void APrivateTableCodeCreatesThePrivateRoom()
    {
        Answer("getPrivateTableCode", "918273");
        var create = Assert.Single(_rig.Net.CallsTo("CreateTurnRoom"));
        Assert.StartsWith("Private", (string)create[0]!);
        Assert.Equal((Zephra.Client.Protocol.ServerSession.username, 5, 20), (create[1], create[2], create[4]));
        Assert.Equal(
            [new("TableType", "Private"), new("TableCode", "918273"), new("TableBootAmount", "Boot_500_fixed")],
            (Dictionary<string, string>)create[3]!);
        Assert.Equal(918_273, PrivateTable.tableCode);
        Assert.Equal("Private", TableChoice.CURRENT_TABLE_SELECTED);
    }

    /// <summary>
    /// Neither 12ab nor five parses as a number, and a refused mail bonus is dropped silently,
    /// unlike a refused mail count, which gives a toast. The table code is static and another test
    /// sets it to 918273, so expecting 0 also relies on every rig starting with it reset.
    /// </summary>
    [Theory]
    [InlineData("getPrivateTableCode", "NOT_VALID_USER")]
    [InlineData("getPrivateTableCode", "12ab")]
    [InlineData("getRefMailCountRpc", "five")]
    [InlineData("getFreeChipsMailBonusToUserRpc", "NOT_VALID_USER")]
    [InlineData("checkDuplecateFBLoginRPC", "{}")]
    [InlineData("updateProfileDetails", "{}")]
    public void AnswersThatCarryNothingUsableChangeNothing(string name, string answer)
    {
        Answer(name, answer);
        Assert.Empty(_rig.Net.Calls);
        Assert.Empty(Toasts);
        Assert.Equal(0, PrivateTable.tableCode);
    }
}
