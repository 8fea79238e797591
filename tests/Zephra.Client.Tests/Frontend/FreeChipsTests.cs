/*
 * Plays through the lobby's ways to get chips by pressing buttons and answering as the server
 * would. InLobby signs in and supplies the account details; a press then leads to a zone RPC,
 * which Zone finds among the recorded calls. QueueZoneRpcDone queues the server's answer, and the
 * tests step the host afterwards so that the client handles it. The outcome is read from visible
 * panels, toasts, shares and the static UserDetails.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Frontend;

/// <summary>Free chips, mailbox, rewarded video and hammers as a player presses them in the lobby.</summary>
public sealed class FreeChipsTests
{
    private const string Panel = "Lobby/FreeChipsPanel";

    /// <summary>
    /// Signs in as a guest or through the social form, then answers the details request with the
    /// given referral code and status. The caller owns the rig and disposes of it.
    /// </summary>
    private static FrontendRig InLobby(bool social = false, int referralStatus = 1, int code = 4242)
    {
        var rig = new FrontendRig();
        if (social)
        {
            rig.FinishLoading();
            rig.Host.Click("Login/LoginPanel/SocialButton");
            rig.Host.Step(0.1);
            rig.Host.Type("SocialSignIn/Bg/NewName", "Asha Rao");
            rig.Host.Click("SocialSignIn/Bg/CreateButton");
            rig.Host.Step(0.1);
            rig.Connect(ResultCode.Success);
        }
        else
        {
            rig.SignInAsGuest();
        }
        // The standard details are parsed and only the two referral fields replaced, so the rest
        // of the account stays as the other tests know it.
        var details = JsonNode.Parse(FrontendRig.Details())!.AsObject();
        details["RefrrelCode"] = code;
        details["RefrrelStatus"] = referralStatus;
        rig.AnswerDetails(details.ToJsonString());
        // Drops the calls made while signing in, so that each test counts only what its own
        // presses send.
        rig.Net.ClearCalls();
        return rig;
    }

    /// <summary>
    /// In a recorded InvokeZoneRPC call the first argument is the RPC's name and the second the
    /// array of its own arguments.
    /// </summary>
    private static List<ZoneCall> Zone(FrontendRig rig, string name) =>
        rig.Net.CallsTo("InvokeZoneRPC").Where(c => (string)c[0]! == name).Select(c => new ZoneCall((object[])c[1]!)).ToList();

    private sealed record ZoneCall(object[] Args);

    private static void OpenFreeChips(FrontendRig rig)
    {
        Assert.True(rig.Host.Click("Lobby/BottomBar/FreeChipsButton"));
        Assert.True(rig.Visible(Panel));
    }

    [Fact]
    public void AGuestSeesThatCodesAreForSocialUsersAndCannotInvite()
    {
        using var rig = InLobby();
        OpenFreeChips(rig);
        Assert.Equal(FreeChipsScript.ONLY_FOR_FB_TEXT, rig.Text(Panel + "/Bg/CodeBox/RefrrelCode"));
        Assert.False(rig.Visible(Panel + "/Bg/BonusButton"));
        Assert.True(rig.Host.Click(Panel + "/Bg/InviteButton"));
        // The press is accepted but answered with a toast, and no share is opened.
        Assert.Equal(["Login via FB to Invite"], rig.Native.Toasts);
        Assert.Empty(rig.Native.Shares);
    }

    [Fact]
    public void ASocialUserSharesTheInvitationWithTheOwnCode()
    {
        using var rig = InLobby(social: true);
        OpenFreeChips(rig);
        Assert.Equal("4242", rig.Text(Panel + "/Bg/CodeBox/RefrrelCode"));
        Assert.True(rig.Host.Click(Panel + "/Bg/InviteButton"));
        var shared = Assert.Single(rig.Native.Shares);
        Assert.Equal("Hey! Download the best Teen Patti game in town! Install & enter my code 4242 and both of us get 5L chips free !! or click here to join me:"
            + ConnectionSettings.Current.StoreUrl, shared);
        Assert.Contains("/store/apps/details?id=com.qorvix.zephragame", shared);
    }

    /// <summary>
    /// The user's own code is 4242, so the second row is refused as one's own and the first as
    /// empty; only 5151 goes out.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("4242", false)]
    [InlineData("5151", true)]
    public void TheCodeEntrySendsOnlyAnotherPlayersCode(string typed, bool sent)
    {
        using var rig = InLobby(social: true);
        OpenFreeChips(rig);
        Assert.True(rig.Host.Click(Panel + "/Bg/BonusButton"));
        Assert.False(rig.Visible(Panel));
        Assert.True(rig.Visible("Lobby/ClaimBonusPopup"));
        // For the empty row the field is left untouched, as when a player submits without typing.
        if (typed.Length > 0)
        {
            rig.Host.Type("Lobby/ClaimBonusPopup/Bg/CodeField", typed);
        }

        Assert.True(rig.Host.Click("Lobby/ClaimBonusPopup/Bg/SubmitButton"));

        var claims = Zone(rig, "getFreeChipsToUserRpc");
        Assert.Equal(sent ? 1 : 0, claims.Count);
        Assert.Equal(sent ? [] : ["Please Enter valid code"], rig.Native.Toasts);
        if (sent)
        {
            // The typed text travels as a number, in the second argument.
            Assert.Equal(5151, claims[0].Args[1]);
        }
    }

    [Fact]
    public void AfterARefusedCodeTheCodeEntryCanBeOpenedAgain()
    {
        using var rig = InLobby(social: true);
        OpenFreeChips(rig);
        rig.Host.Click(Panel + "/Bg/BonusButton");
        rig.Host.Type("Lobby/ClaimBonusPopup/Bg/CodeField", "5151");
        rig.Host.Click("Lobby/ClaimBonusPopup/Bg/SubmitButton");
        // The server refuses the code. The popup stays open for another try, and closing it must
        // leave the bonus button usable.
        rig.Net.QueueZoneRpcDone("getFreeChipsToUserRpc", "CODE_NOT_EXIST");
        rig.Host.Step();
        Assert.True(rig.Visible("Lobby/ClaimBonusPopup"));

        Assert.True(rig.Host.Click("Lobby/ClaimBonusPopup/Bg/CloseButton"));
        OpenFreeChips(rig);
        Assert.True(rig.Host.Click(Panel + "/Bg/BonusButton"), "the claim button stayed dead");
        Assert.True(rig.Visible("Lobby/ClaimBonusPopup"));
    }

    [Fact]
    public void AClaimedBonusCannotBeClaimedAgain()
    {
        // Status 0 marks the bonus as claimed, while InLobby's default of 1 leaves it open. The
        // press then gives only a toast, and the panel stays in place.
        using var rig = InLobby(social: true, referralStatus: 0);
        OpenFreeChips(rig);
        Assert.True(rig.Host.Click(Panel + "/Bg/BonusButton"));
        Assert.Equal(["You have already claimed bonus"], rig.Native.Toasts);
        Assert.False(rig.Visible("Lobby/ClaimBonusPopup"));
        Assert.True(rig.Visible(Panel));
    }

    /// <summary>
    /// The server's count may exceed the five mail rows: 7 shows five of them, and 0 shows the text
    /// for an empty mailbox.
    /// </summary>
    [Theory]
    [InlineData("7", 5, false)]
    [InlineData("2", 2, false)]
    [InlineData("0", 0, true)]
    public void TheMailboxButtonAsksForTheCountAndShowsAtMostFiveMails(string count, int shown, bool noMail)
    {
        using var rig = InLobby(social: true);
        Assert.True(rig.Host.Click("Lobby/BottomBar/MailBoxButton"));
        // The overlay covers the wait for the count and has to be gone once the answer is handled.
        Assert.True(rig.LoadingOverlayShown);
        Assert.Single(Zone(rig, "getRefMailCountRpc"));
        rig.Net.QueueZoneRpcDone("getRefMailCountRpc", count);
        rig.Host.Step();

        Assert.True(rig.Visible("Lobby/FreeChipMailInboxPanel"));
        Assert.Equal(shown, Enumerable.Range(0, 5).Count(i => rig.Visible($"Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail{i}")));
        Assert.Equal(noMail, rig.Visible("Lobby/FreeChipMailInboxPanel/Bg/NoMailText"));
        Assert.False(rig.LoadingOverlayShown);
    }

    [Fact]
    public void ClaimingAMailHidesItAtOnceAndTheMailboxReloadsWithTheNewCount()
    {
        using var rig = InLobby(social: true);
        rig.Host.Click("Lobby/BottomBar/MailBoxButton");
        rig.Net.QueueZoneRpcDone("getRefMailCountRpc", "2");
        rig.Host.Step();
        // Forgets the first count request, so the single one found after the claim must be the
        // reload.
        rig.Net.ClearCalls();

        Assert.True(rig.Host.Click("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail0/ClaimButton"));
        // Checked before any answer is queued: the mail disappears on the press itself, which
        // leaves no button to claim it twice.
        Assert.False(rig.Visible("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail0"));
        var claim = Assert.Single(Zone(rig, "getFreeChipsMailBonusToUserRpc"));
        Assert.Equal([FrontendRig.DeviceId, 4242, FrontendRig.DeviceId, 0, UserDetails.fbId, 150_000L], claim.Args);

        rig.Net.QueueZoneRpcDone("getFreeChipsMailBonusToUserRpc", "{\"BalanceChips\":250000,\"FREE_CHIPS\":150000}");
        rig.Host.Step();
        Assert.Single(Zone(rig, "getRefMailCountRpc"));
        // With a new count of 1, the row hidden by the claim is used again for the remaining mail,
        // and the second row goes away.
        rig.Net.QueueZoneRpcDone("getRefMailCountRpc", "1");
        rig.Host.Step();
        Assert.Equal(250_000, UserDetails.ballance);
        Assert.True(rig.Visible("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail0"));
        Assert.False(rig.Visible("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail1"));
    }

    /// <summary>
    /// Brings the video to the screen: the press asks the server for the reward, and the panel
    /// opens once the offer of 2000 chips has been handled.
    /// </summary>
    private static void OfferVideo(FrontendRig rig)
    {
        Assert.True(rig.Host.Click("Lobby/BottomBar/VideoButton"));
        Assert.Single(Zone(rig, "getRewardChipsForVedioAd"));
        rig.Net.QueueZoneRpcDone("getRewardChipsForVedioAd", "{\"FREE_CHIPS\":2000,\"Status\":0}");
        rig.Host.Step();
        Assert.True(rig.Visible(InWindowRewardedVideo.PanelName));
    }

    [Fact]
    public void TheInWindowVideoRunsItsSecondsThenClaimsItsChips()
    {
        using var rig = InLobby();
        OfferVideo(rig);
        // Stops one second short of the end, where nothing may be claimed yet; the 1.1 seconds
        // below cross the end with a little to spare.
        rig.Host.Step(InWindowRewardedVideo.VideoSeconds - 1);
        Assert.True(rig.Visible(InWindowRewardedVideo.PanelName));
        Assert.Empty(Zone(rig, "claimRewardChipsForVedioAd"));

        rig.Host.Step(1.1);
        Assert.False(rig.Visible(InWindowRewardedVideo.PanelName));
        // The claim goes out when the video ends, but the success panel waits for the server's
        // answer to it.
        Assert.Single(Zone(rig, "claimRewardChipsForVedioAd"));
        rig.Net.QueueZoneRpcDone("claimRewardChipsForVedioAd", "{\"BalanceChips\":102000,\"FREE_CHIPS\":2000,\"Status\":0}");
        rig.Host.Step();
        Assert.True(rig.Visible("Lobby/VedioRewardSuccessPanel"));
        Assert.Equal("2,000", rig.Text("Lobby/VedioRewardSuccessPanel/Bg/FreeChipsText"));
        Assert.True(rig.Host.Click("Lobby/VedioRewardSuccessPanel/Bg/OkButton"));
        Assert.False(rig.Visible("Lobby/VedioRewardSuccessPanel"));
    }

    [Fact]
    public void ASkippedVideoClaimsNothingAndGivesTheLobbyBack()
    {
        using var rig = InLobby();
        OfferVideo(rig);
        rig.Host.Step(1);
        Assert.True(rig.Host.Click(InWindowRewardedVideo.PanelName + "/Bg/SkipButton"));
        // Runs the full length of the video after the skip, so a timer left running would show
        // itself as a late claim.
        rig.Host.Step(InWindowRewardedVideo.VideoSeconds);

        Assert.False(rig.Visible(InWindowRewardedVideo.PanelName));
        Assert.Empty(Zone(rig, "claimRewardChipsForVedioAd"));
        Assert.False(rig.LoadingOverlayShown);
        Assert.Equal([VideoAds.SKIPPED_TEXT], rig.Native.Toasts);
        // A press that is accepted again shows that skipping has released the lobby and not just
        // hidden the video.
        Assert.True(rig.Host.Click("Lobby/BottomBar/VideoButton"), "the lobby answers presses again");
    }

    /// <summary>
    /// Pressing No or closing the panel both count as a refusal.
    /// </summary>
    [Theory]
    [InlineData("YesButton", true)]
    [InlineData("NoButton", false)]
    [InlineData("CloseButton", false)]
    public void TheHammerConversionIsSentOnlyOnceConfirmed(string press, bool sent)
    {
        using var rig = InLobby();
        Assert.True(rig.Host.Click("Lobby/BottomBar/HammerButton"));
        Assert.True(rig.Visible("Lobby/HammerConversionConformPanel"));
        Assert.True(rig.Host.Click("Lobby/HammerConversionConformPanel/Bg/" + press));
        Assert.False(rig.Visible("Lobby/HammerConversionConformPanel"));
        Assert.Equal(sent ? 1 : 0, Zone(rig, "handleRedeemGoldToHammer").Count);
        // After Yes the overlay stays up, since no answer to the request has been queued; without
        // a request it must not appear.
        Assert.Equal(sent, rig.LoadingOverlayShown);
    }
}
