/*
 * Exercises the lobby procedures from the caller's side: a test signs in accounts, calls a
 * procedure by name, and checks both the answer and what the store holds afterwards. The
 * constructor takes a factory that decides the database, and the two sealed classes at the end run
 * the whole set on SQLite and PostgreSQL. Most tests share the fixture made in the constructor;
 * those that need other rules, presence, limits or picture addresses build their own from the same
 * factory. Time passes only when a test advances a clock, so bonus and video results follow
 * exactly from the steps shown.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Server.Economy;
using Zephra.Server.Lobby;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Lobby;

/// <summary>The lobby's procedures over a real store, run against each database (the classes at the end).</summary>
public abstract class LobbyProceduresTests : IDisposable
{
    /// <summary>
    /// Kept so that a test can build a second fixture on the same kind of database.
    /// </summary>
    private readonly EconomyFactory _economies;
    private readonly LobbyFixture _lobby;

    protected LobbyProceduresTests(EconomyFactory economies)
    {
        _economies = economies;
        _lobby = new LobbyFixture(economies);
    }

    public void Dispose()
    {
        _lobby.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The default name explains the display name expected below: "Guest" followed by its last six
    /// characters gives "Guestf60718".
    /// </summary>
    private Account Guest(string name = "a1b2c3d4e5f60718") => _lobby.Economy.Guest(name);

    private Account Facebook(string name) => _lobby.Economy.Facebook(name);

    /// <summary>
    /// Pairs 11 procedures with 6 faults, which makes 66 cases. A procedure added here also needs
    /// its arguments in LobbyFixture.ArgumentsFor, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string, string> IdentityFaults()
    {
        string[] procedures =
        [
            "sendPlayerDetailsToUserRpc", "getBonusToUserRpc", "checkDuplecateFBLoginRPC", "updateProfileDetails",
            "getRefMailCountRpc", "getFreeChipsMailBonusToUserRpc", "getFreeChipsToUserRpc", "getRewardChipsForVedioAd",
            "claimRewardChipsForVedioAd", "handleRedeemGoldToHammer", "getPrivateTableCode",
        ];
        var data = new TheoryData<string, string>();
        foreach (var procedure in procedures)
        {
            foreach (var fault in new[] { "other user argument", "wrong token", "device id as Facebook token", "no account", "missing arguments", "number for a text" })
            {
                data.Add(procedure, fault);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(IdentityFaults))]
    public async Task EveryProcedureRefusesACallerItCannotMatchToTheAccount(string procedure, string fault)
    {
        var owner = Facebook("dev1");
        var friend = Facebook("dev2");
        // After a day both the daily and the timed bonus are due, so a call that was wrongly let
        // through would change the wallet and be noticed.
        _lobby.Economy.Clock.Advance(TimeSpan.FromDays(1));
        var arguments = LobbyFixture.ArgumentsFor(procedure, owner, friend.ReferralCode);
        var session = owner.UserName;
        // Finds the token by value because its place varies, for example 1 for getPrivateTableCode
        // and 4 for getFreeChipsMailBonusToUserRpc. This works for a Facebook account; a guest's
        // token equals the user name, and the search would stop at index 0.
        var tokenIndex = Array.IndexOf(arguments, owner.Token);
        switch (fault)
        {
            case "other user argument":
                // The session stays dev1 while the argument names another existing account.
                arguments[0] = "dev2";
                break;
            case "wrong token":
                // A token that does exist, but belongs to the friend's account.
                arguments[tokenIndex] = "fb-dev2";
                break;
            case "device id as Facebook token":
                // The user name serves as the token for a guest, and must not do so for a Facebook
                // account.
                arguments[tokenIndex] = owner.UserName;
                break;
            case "no account":
                // Session and argument agree here, so the missing account is what has to cause the
                // refusal.
                session = "dev9";
                arguments[0] = "dev9";
                break;
            case "missing arguments":
                // Cuts off the token and all that follows it; getPrivateTableCode is left with the
                // user name alone.
                arguments = arguments[..tokenIndex];
                break;
            default:
                // A number where the user name belongs has to give the normal refusal, not an
                // exception.
                arguments[0] = 42;
                break;
        }
        var before = await _lobby.Economy.Store.FindWalletAsync("dev1");

        Assert.Equal("NOT_VALID_USER", _lobby.Call(session, procedure, arguments));
        Assert.Equal(before, await _lobby.Economy.Store.FindWalletAsync("dev1"));
        // A refused call must neither store the token it was sent nor create an account for an
        // unknown user.
        Assert.Equal("fb-dev1", (await _lobby.Economy.Store.FindAccountAsync("dev1"))!.Token);
        Assert.Null(await _lobby.Economy.Store.FindAccountAsync("dev9"));
    }

    [Fact]
    public void UnknownProcedureHasNoAnswer()
    {
        var guest = Guest();

        // The identity is valid, as a guest's name is also its token, so the null comes from the
        // procedure name.
        Assert.Null(_lobby.Call(guest.UserName, "getFreeMoney", guest.UserName, guest.UserName));
    }

    [Fact]
    public void ArgumentsMayArriveAsJsonValues()
    {
        var guest = Guest();
        // Gives the arguments as boxed JsonElement values instead of strings and numbers; the
        // procedure must read both forms alike.
        var json = JsonDocument.Parse($"[\"{guest.UserName}\", 2, \"{guest.UserName}\", \"{guest.UserName}\"]").RootElement;
        object[] elements = [.. json.EnumerateArray().Select(e => (object)e)];

        var answer = _lobby.CallJson(guest.UserName, "sendPlayerDetailsToUserRpc", elements);

        Assert.Equal(100_000, (long)answer["BalanceChips"]!);
    }

    [Fact]
    public void PlayerDetailsCarryTheWalletProfileBonusClockAndLockCode()
    {
        var guest = Guest();
        _lobby.Economy.Clock.Advance(TimeSpan.FromMinutes(30));

        var details = _lobby.Details(guest);

        Assert.Equal(guest.UserName, (string)details["PlayerName"]!);
        Assert.Equal("Guestf60718", (string)details["DisplayName"]!);
        Assert.Equal("pic0", (string)details["ProfilePicURL"]!);
        Assert.Equal(100_000, (long)details["BalanceChips"]!);
        // The bonus period is three hours, and 30 minutes of it have passed, leaving 150.
        Assert.Equal(TimeSpan.FromMinutes(150).TotalMilliseconds, (double)details["BonusRemainTime"]!);
        Assert.Equal(10_000, (int)details["BonusAmount"]!);
        Assert.Equal(guest.ReferralCode, (int)details["RefrrelCode"]!);
        // The status is 1 while the player has not yet used a referral code; a successful claim
        // turns it to 0.
        Assert.Equal(1, (int)details["RefrrelStatus"]!);
        Assert.Equal(10, (int)details["Player_Gold"]!);
        Assert.Equal(1, (int)details["Player_Hammer"]!);
        Assert.Equal(0, (int)details["Vip_Status"]!);
        Assert.Equal(LockCode.For(100_000, 4), (long)details["LockCode"]!);
    }

    [Fact]
    public void WelcomeShowsOnceAndTheDailyBonusFromTheNextDay()
    {
        var guest = Guest();

        // Asking for details changes state: the first call uses up the welcome and the first call
        // of the next day pays the daily bonus. The four calls must therefore stay in this order,
        // with the clock moved between the second and third.
        var first = _lobby.Details(guest);
        var second = _lobby.Details(guest);
        _lobby.Economy.Clock.Advance(TimeSpan.FromDays(1));
        var nextDay = _lobby.Details(guest);
        var sameDay = _lobby.Details(guest);

        Assert.Equal(1, (int)first["Popup_Event_Id"]!);
        // The message parts are joined by '#': the welcome has three, the daily bonus two.
        Assert.Equal(3, ((string)first["POPUP_MSG"]!).Split('#').Length);
        Assert.Equal(0, (int)second["Popup_Event_Id"]!);
        Assert.Equal(2, (int)nextDay["Popup_Event_Id"]!);
        Assert.Equal(2, ((string)nextDay["POPUP_MSG"]!).Split('#').Length);
        Assert.Equal(5_000, (long)nextDay["FREE_CHIPS"]!);
        // The 100,000 of a new wallet plus the 5,000 daily bonus. The second call that day leaves
        // it there.
        Assert.Equal(105_000, (long)nextDay["BalanceChips"]!);
        Assert.Equal(0, (int)sameDay["Popup_Event_Id"]!);
        Assert.Equal(105_000, (long)sameDay["BalanceChips"]!);
        _lobby.Economy.AssertBooksBalance();
    }

    [Fact]
    public async Task VipMarkIsEarnedByBalanceAndKept()
    {
        var guest = Guest();
        // Lifts the balance from 100,000 to 10,000,000, which earns the mark. The later loss
        // brings it down to 1,000,000, and the mark must survive that.
        await _lobby.Economy.Store.TransferAsync(guest.UserName, 9_900_000, 0, 0, "big win", "win");

        Assert.Equal(1, (int)_lobby.Details(guest)["Vip_Status"]!);
        await _lobby.Economy.Store.TransferAsync(guest.UserName, -9_000_000, 0, 0, "big loss", "loss");
        var details = _lobby.Details(guest);

        Assert.Equal(1, (int)details["Vip_Status"]!);
        // Twice the 10,000 that a player without the mark is offered.
        Assert.Equal(20_000, (int)details["BonusAmount"]!);
    }

    [Fact]
    public void TimedBonusIsPaidOnlyWhenDueAndOncePerPeriod()
    {
        var guest = Guest();
        var arguments = LobbyFixture.ArgumentsFor("getBonusToUserRpc", guest);

        _lobby.Economy.Clock.Advance(TimeSpan.FromHours(1));
        var early = _lobby.CallJson(guest.UserName, "getBonusToUserRpc", arguments);
        // Brings the time since the start to 2:59:57, three seconds short of the full period.
        _lobby.Economy.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(3));
        var due = _lobby.CallJson(guest.UserName, "getBonusToUserRpc", arguments);
        // The clock has not moved since the payment, so this call must pay nothing.
        var repeated = _lobby.CallJson(guest.UserName, "getBonusToUserRpc", arguments);

        Assert.Equal(100_000, (long)early["BalanceChips"]!);
        Assert.Equal(0, (long)early["FREE_CHIPS"]!);
        Assert.Equal(TimeSpan.FromHours(2).TotalMilliseconds, (double)early["BonusRemainTime"]!);
        // Three seconds early is within the grace for a client clock running ahead.
        Assert.Equal(110_000, (long)due["BalanceChips"]!);
        Assert.Equal(10_000, (int)due["BonusAmount"]!);
        // The next period starts at the payment itself, so all three hours remain.
        Assert.Equal(TimeSpan.FromHours(3).TotalMilliseconds, (double)due["BonusRemainTime"]!);
        Assert.Equal(110_000, (long)repeated["BalanceChips"]!);
        Assert.Equal(0, (long)repeated["FREE_CHIPS"]!);
        _lobby.Economy.AssertBooksBalance();
    }

    /// <summary>
    /// Name and picture are accepted or refused together: a bad name also keeps a good picture out,
    /// and the reverse. An accepted name is stored trimmed. A web address the lobby does not serve
    /// pictures from does not cause a refusal, but "pic0" is stored in its place.
    /// </summary>
    [Theory]
    [InlineData("  Asha Rao ", "https://graph.example/1/picture", true, "Asha Rao", "pic0")]
    [InlineData("Rao", "pic4", true, "Rao", "pic4")]
    [InlineData("<script>", "pic4", false, "Guestf60718", "pic0")]
    [InlineData("Asha", "file:///etc/passwd", false, "Guestf60718", "pic0")]
    [InlineData("", "pic1", false, "Guestf60718", "pic0")]
    public async Task ProfileUpdatesAreValidatedBeforeTheyAreStored(string name, string picture, bool accepted, string storedName, string storedPicture)
    {
        var guest = Guest();

        var answer = _lobby.Call(guest.UserName, "updateProfileDetails", guest.UserName, guest.Token, guest.UserName, name, picture);

        if (accepted)
        {
            Assert.Equal(storedName, (string)Assert.IsType<JsonObject>(JsonNode.Parse(answer!))["DisplayName"]!);
        }
        else
        {
            Assert.Equal("TRY_AGAIN", answer);
        }
        // Reads the account back from the store, because a refusal must leave the old name and
        // picture as they were.
        var account = (await _lobby.Economy.Store.FindAccountAsync(guest.UserName))!;
        Assert.Equal(storedName, account.DisplayName);
        Assert.Equal(storedPicture, account.PictureRef);
    }

    [Fact]
    public async Task ReferralAnswersFollowTheCodeAndTheClaimer()
    {
        var owner = Facebook("owner");
        var friend = Facebook("friend");
        var guest = Guest();
        var newcomer = Facebook("newcomer");
        // Guest and friend have both played, so the guest's refusal below comes from the kind of
        // account. The newcomer has the right kind of account but has not played.
        _lobby.Economy.Played(friend.UserName, guest.UserName);

        string? Claim(Account who, int code) => _lobby.Call(who.UserName, "getFreeChipsToUserRpc", LobbyFixture.ArgumentsFor("getFreeChipsToUserRpc", who, code));

        Assert.Equal("CODE_NOT_EXIST", Claim(friend, 12));
        // A player's own code gets the same answer as a code that belongs to nobody.
        Assert.Equal("CODE_NOT_EXIST", Claim(friend, friend.ReferralCode));
        Assert.Equal("TRY_AGAIN", Claim(guest, owner.ReferralCode));
        Assert.Equal("TRY_AGAIN", Claim(newcomer, owner.ReferralCode));

        var granted = Assert.IsType<JsonObject>(JsonNode.Parse(Claim(friend, owner.ReferralCode)!));
        Assert.Equal(0, (int)granted["RefrrelStatus"]!);
        // 100,000 to start with plus 500,000 for the claim; gold goes from 10 to 15 in the same
        // way.
        Assert.Equal(600_000, (long)granted["BalanceChips"]!);
        Assert.Equal(500_000, (long)granted["FREE_CHIPS"]!);
        Assert.Equal(15, (int)granted["Player_Gold"]!);
        Assert.Equal(5, (int)granted["FREE_GOLD"]!);

        // A player can claim once; the second try must change neither the status nor the wallet.
        Assert.Equal("TRY_AGAIN", Claim(friend, owner.ReferralCode));
        Assert.Equal(0, (int)_lobby.Details(friend)["RefrrelStatus"]!);
        Assert.Equal(600_000, (await _lobby.Economy.Store.FindWalletAsync("friend"))!.Chips);
        _lobby.Economy.AssertBooksBalance();
    }

    [Fact]
    public void MailboxCountsReferralMailsAndPaysEachOnce()
    {
        var owner = Facebook("owner");
        // Each friend who claims the owner's code leaves one mail in the owner's mailbox, so two
        // are waiting. They must have played first, or their claims would be refused.
        foreach (var name in new[] { "f1", "f2" })
        {
            var friend = Facebook(name);
            _lobby.Economy.Played(name);
            _lobby.Call(name, "getFreeChipsToUserRpc", LobbyFixture.ArgumentsFor("getFreeChipsToUserRpc", friend, owner.ReferralCode));
        }
        var claimArguments = LobbyFixture.ArgumentsFor("getFreeChipsMailBonusToUserRpc", owner);
        // The client names the amount; the server pays the mail's own worth.
        claimArguments[5] = 99_000_000L;

        // The count drops by one per claim, and each mail adds 150,000: from 100,000 to 250,000
        // and then 400,000.
        Assert.Equal("2", _lobby.Call("owner", "getRefMailCountRpc", "owner", owner.Token));
        Assert.Equal(250_000, (long)_lobby.CallJson("owner", "getFreeChipsMailBonusToUserRpc", claimArguments)["BalanceChips"]!);
        Assert.Equal("1", _lobby.Call("owner", "getRefMailCountRpc", "owner", owner.Token));
        Assert.Equal(400_000, (long)_lobby.CallJson("owner", "getFreeChipsMailBonusToUserRpc", claimArguments)["BalanceChips"]!);
        // An empty mailbox still answers with a full object, only with nothing paid, instead of a
        // refusal.
        var empty = _lobby.CallJson("owner", "getFreeChipsMailBonusToUserRpc", claimArguments);
        Assert.Equal(400_000, (long)empty["BalanceChips"]!);
        Assert.Equal(0, (long)empty["FREE_CHIPS"]!);
        Assert.Equal("0", _lobby.Call("owner", "getRefMailCountRpc", "owner", owner.Token));
    }

    // One rewarded video as the client plays it: the offer, the video's few seconds, the claim.
    private (JsonObject Offer, JsonObject? Claim) WatchVideo(Account account, bool toTheEnd = true)
    {
        var offer = _lobby.CallJson(account.UserName, "getRewardChipsForVedioAd", LobbyFixture.ArgumentsFor("getRewardChipsForVedioAd", account));
        // Any status but 0 means there is no video to claim, so the second part of the result is
        // null. Callers must check the offer before they use the claim.
        if (!toTheEnd || (int)offer["Status"]! != 0)
        {
            return (offer, null);
        }
        // The wait must be at least LobbyProcedures.MinimumVideoTime, or the claim is refused and
        // CallJson fails the test.
        _lobby.Economy.Clock.Advance(TimeSpan.FromSeconds(5));
        return (offer, _lobby.CallJson(account.UserName, "claimRewardChipsForVedioAd", LobbyFixture.ArgumentsFor("claimRewardChipsForVedioAd", account)));
    }

    [Fact]
    public void VideoRewardsStopAtTheDailyLimitAndResumeTheNextDay()
    {
        var guest = Guest();

        // ToList makes the eleven viewings happen now. Left lazy, they would run after the clock
        // has moved on a day, and again each time the sequence is read.
        var watched = Enumerable.Range(0, 11).Select(_ => WatchVideo(guest)).ToList();
        _lobby.Economy.Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = WatchVideo(guest);

        Assert.All(watched.Take(10), w => Assert.Equal(0, (int)w.Claim!["Status"]!));
        Assert.Equal(2_000, (long)watched[0].Offer["FREE_CHIPS"]!);
        Assert.Equal(2_000, (long)watched[0].Claim!["FREE_CHIPS"]!);
        // Ten videos at 2,000 each on top of 100,000.
        Assert.Equal(120_000, (long)watched[9].Claim!["BalanceChips"]!);
        // The eleventh offer is turned down with status 2, which marks the daily limit, and so has
        // no claim to look at.
        Assert.Equal(2, (int)watched[10].Offer["Status"]!);
        Assert.Equal(0, (long)watched[10].Offer["FREE_CHIPS"]!);
        Assert.Equal(0, (int)tomorrow.Offer["Status"]!);
        Assert.Equal(122_000, (long)tomorrow.Claim!["BalanceChips"]!);
    }

    [Fact]
    public async Task AnOfferedVideoCreditsNothingUntilItIsClaimedOnceAfterItCouldHaveEnded()
    {
        var guest = Guest();
        var claimArguments = LobbyFixture.ArgumentsFor("claimRewardChipsForVedioAd", guest);

        // With no offer made yet there is nothing to claim.
        Assert.Equal("TRY_AGAIN", _lobby.Call(guest.UserName, "claimRewardChipsForVedioAd", claimArguments));
        var (offer, _) = WatchVideo(guest, toTheEnd: false);
        // The offer leaves the balance out, since no chips have moved at that point.
        Assert.False(offer.ContainsKey("BalanceChips"));
        Assert.Equal(100_000, (await _lobby.Economy.Store.FindWalletAsync(guest.UserName))!.Chips);

        // One second less than the shortest time in which a video could have ended.
        _lobby.Economy.Clock.Advance(LobbyProcedures.MinimumVideoTime - TimeSpan.FromSeconds(1));
        Assert.Equal("TRY_AGAIN", _lobby.Call(guest.UserName, "claimRewardChipsForVedioAd", claimArguments));
        Assert.Equal(100_000, (await _lobby.Economy.Store.FindWalletAsync(guest.UserName))!.Chips);

        // Takes a fresh offer and waits the whole minimum again, so the claim succeeds whether or
        // not the early attempt used up the first offer.
        WatchVideo(guest, toTheEnd: false);
        _lobby.Economy.Clock.Advance(LobbyProcedures.MinimumVideoTime);
        var claim = _lobby.CallJson(guest.UserName, "claimRewardChipsForVedioAd", claimArguments);
        Assert.Equal(102_000, (long)claim["BalanceChips"]!);
        // One offer pays once: a repeated claim is refused and the balance stays at 102,000.
        Assert.Equal("TRY_AGAIN", _lobby.Call(guest.UserName, "claimRewardChipsForVedioAd", claimArguments));
        Assert.Equal(102_000, (await _lobby.Economy.Store.FindWalletAsync(guest.UserName))!.Chips);
    }

    [Fact]
    public async Task VideoRewardsSwitchedOffAnswerStatusOne()
    {
        // A daily limit of 0 turns the rewards off. The offer then answers status 1, unlike the 2
        // given when a day's videos are used up.
        using var lobby = new LobbyFixture(_economies, new EconomyRules { VideoDailyLimit = 0 });
        var guest = lobby.Economy.Guest("dev1");

        var answer = lobby.CallJson("dev1", "getRewardChipsForVedioAd", LobbyFixture.ArgumentsFor("getRewardChipsForVedioAd", guest));

        Assert.Equal(1, (int)answer["Status"]!);
        Assert.Equal(0, (long)answer["FREE_CHIPS"]!);
        Assert.Equal("TRY_AGAIN", lobby.Call("dev1", "claimRewardChipsForVedioAd", LobbyFixture.ArgumentsFor("claimRewardChipsForVedioAd", guest)));
        Assert.Equal(100_000, (await lobby.Economy.Store.FindWalletAsync("dev1"))!.Chips);
    }

    /// <summary>
    /// Whole batches of 5 are exchanged and the rest stays as gold. With a delta of 2 the player
    /// has 12 gold, which gives 2 hammers and leaves 2 gold; with -7 the 3 gold left are too few
    /// and nothing changes; with 15 all 25 gold become 5 hammers, 6 with the first one.
    /// </summary>
    [Theory]
    // New wallets hold 10 gold and 1 hammer; 5 gold buy a hammer.
    [InlineData(2, 2, 3)]
    [InlineData(0, 0, 3)]
    [InlineData(-7, 3, 1)]
    [InlineData(15, 0, 6)]
    public async Task GoldTurnsIntoHammersInWholeBatches(int goldDelta, int goldAfter, int hammersAfter)
    {
        var guest = Guest();
        await _lobby.Economy.Store.TransferAsync(guest.UserName, 0, goldDelta, 0, "gold", "gold");

        var answer = _lobby.CallJson(guest.UserName, "handleRedeemGoldToHammer", guest.UserName, guest.Token);

        Assert.Equal(goldAfter, (int)answer["Player_Gold"]!);
        Assert.Equal(hammersAfter, (int)answer["Player_Hammer"]!);
        Assert.Equal(100_000, (long)answer["BalanceChips"]!);
        // Compares the stored wallet as a whole, so the answer and the store cannot drift apart
        // and chips must stay untouched.
        Assert.Equal(new PlayerWallet(guest.UserName, 100_000, goldAfter, hammersAfter), await _lobby.Economy.Store.FindWalletAsync(guest.UserName));
        _lobby.Economy.AssertBooksBalance();
    }

    [Fact]
    public async Task PrivateTableCodesAreSixDigitDecimalTexts()
    {
        var guest = Guest();
        var facebook = Facebook("dev2");

        // Five codes for a guest and one for a Facebook player. ToList fixes them, so the
        // assertions look at the same six codes without asking for new ones.
        var codes = Enumerable.Range(0, 5).Select(_ => _lobby.Call(guest.UserName, "getPrivateTableCode", guest.UserName, guest.UserName)!)
            .Append(_lobby.Call("dev2", "getPrivateTableCode", "dev2", facebook.Token)!)
            .ToList();

        // The first digit is never 0, so the codes run from 100000 to 999999 and keep six digits
        // when read as numbers.
        Assert.All(codes, code => Assert.Matches("^[1-9][0-9]{5}$", code));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        // A code handed out must be known to the store as open, here checked on the last one,
        // given to dev2.
        Assert.True(await _lobby.Economy.Store.IsPrivateTableCodeOpenAsync(long.Parse(codes[^1], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task DuplicateFacebookSignInIsReportedWhenAnotherDeviceIsOnline(bool otherDeviceOnline, bool duplicate)
    {
        // The same Facebook account signs in on both devices in either case, so the result depends
        // on whether the tablet is online now, not on its earlier sign-in.
        using var lobby = new LobbyFixture(_economies, presence: new Presence(otherDeviceOnline ? ["tablet"] : []));
        var phone = (await lobby.Economy.Store.OnSignedInAsync("phone", AccountKind.Facebook, "777", "Asha", null))!;
        await lobby.Economy.Store.OnSignedInAsync("tablet", AccountKind.Facebook, "777", "Asha", null);

        var answer = lobby.CallJson("phone", "checkDuplecateFBLoginRPC", LobbyFixture.ArgumentsFor("checkDuplecateFBLoginRPC", phone));

        Assert.Equal(duplicate, (bool)answer["Duplicate"]!);
    }

    [Fact]
    public void AStoreFailureAnswersTryAgain()
    {
        var guest = Guest();
        // Closing the store makes the calls below fail inside it. The guest has to be created
        // first, since that needs a working store, and the procedures must turn the failure into
        // an answer instead of letting the exception out.
        _lobby.Economy.Store.Dispose();

        Assert.Equal("TRY_AGAIN", _lobby.Call(guest.UserName, "handleRedeemGoldToHammer", guest.UserName, guest.Token));
        Assert.Equal("TRY_AGAIN", _lobby.Call(guest.UserName, "getPrivateTableCode", guest.UserName, guest.Token));
    }

    [Fact]
    public async Task ReferralEntriesAreLimitedPerDeviceAndPerAddressWithTryAgain()
    {
        // A clock for the limiters alone: advancing it refills tries without moving the economy's
        // time.
        var clock = new Zephra.Server.Tests.Net.ManualTimeProvider();
        // The first limiter counts per device, with 2 tries, and the second per address, with 3;
        // both regain one try in ten minutes.
        var limits = new ReferralLimits(
            new Zephra.Server.Limits.KeyedRateLimiter(2, TimeSpan.FromMinutes(10), clock),
            new Zephra.Server.Limits.KeyedRateLimiter(3, TimeSpan.FromMinutes(10), clock));
        // Presence reports one address for all three players, so they draw on the same address
        // allowance.
        using var lobby = new LobbyFixture(_economies, presence: new Presence(["guesser", "f1", "f2"]), referralLimits: limits);
        var owner = lobby.Economy.Facebook("owner");
        var players = new[] { "guesser", "f1", "f2" }.ToDictionary(name => name, name => lobby.Economy.Facebook(name));
        lobby.Economy.Played([.. players.Keys]);
        string? Claim(string name, int code) => lobby.Call(name, "getFreeChipsToUserRpc", LobbyFixture.ArgumentsFor("getFreeChipsToUserRpc", players[name], code));

        // One device guessing codes: two tries, then "TRY_AGAIN" even for the right code.
        var guesses = string.Join(" ", Claim("guesser", 11), Claim("guesser", 12), Claim("guesser", owner.ReferralCode));
        // The third try is stopped by the device limit and must not count against the address;
        // otherwise nothing would be left for f1.
        Assert.Equal("CODE_NOT_EXIST CODE_NOT_EXIST TRY_AGAIN", guesses);
        // The address has one entry left after the guesser's two: the first friend gets it, the second does not.
        Assert.StartsWith("{", Claim("f1", owner.ReferralCode));
        Assert.Equal("TRY_AGAIN", Claim("f2", owner.ReferralCode));

        // Ten minutes give the address one try back, which is just enough for f2.
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.StartsWith("{", Claim("f2", owner.ReferralCode));
        // One mail each from f1 and f2. The guesser's right code was refused by the limit, so that
        // account can still claim later.
        Assert.Equal(2, await lobby.Economy.Store.CountUnclaimedMailsAsync("owner"));
        Assert.False((await lobby.Economy.Store.FindAccountAsync("guesser"))!.ReferralClaimed);
    }

    /// <summary>
    /// Host, port and path must all match for an address to be kept. The rows with another host,
    /// another port or an unknown path on the right host store "pic0", yet the update itself
    /// succeeds.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8000/123456789012345/picture?type=large", "http://127.0.0.1:8000/123456789012345/picture?type=large")]
    [InlineData("http://127.0.0.1:8000/pictures/default-profile.png", "http://127.0.0.1:8000/pictures/default-profile.png")]
    [InlineData("http://10.0.0.7:8000/123456789012345/picture?type=large", "pic0")]
    [InlineData("https://img.example.org/asha.png", "pic0")]
    [InlineData("http://127.0.0.1:8001/123/picture", "pic0")]
    [InlineData("http://127.0.0.1:8000/admin/picture", "pic0")]
    public async Task AProfilePictureOfAnotherHostIsStoredAsTheDefault(string given, string stored)
    {
        var pictures = new PictureAddresses();
        // Names the base address under which pictures are served; it has to be set before the
        // lobby handles the update.
        pictures.ServeAt(new Uri("http://127.0.0.1:8000/"));
        using var lobby = new LobbyFixture(_economies, pictures: pictures);
        var guest = lobby.Economy.Guest("a1b2c3d4e5f60718");

        var answer = lobby.CallJson(guest.UserName, "updateProfileDetails", guest.UserName, guest.Token, guest.UserName, "Asha", given);

        Assert.Equal(stored, (string)answer["ProfilePicURL"]!);
        Assert.Equal(stored, (await lobby.Economy.Store.FindAccountAsync(guest.UserName))!.PictureRef);
    }

    /// <summary>
    /// Answers presence questions from a fixed list of user names, so a test decides who is online
    /// without real connections.
    /// </summary>
    private sealed class Presence(string[] online) : ISessionPresence
    {
        public bool IsSignedIn(string userName) => online.Contains(userName);

        /// <summary>
        /// Users who are online share one address, which the referral test relies on; others have
        /// none.
        /// </summary>
        public string? AddressOf(string userName) => online.Contains(userName) ? "127.0.0.1" : null;
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the factory is passed on as a method group.
/// </summary>
public sealed class SqliteLobbyProceduresTests() : LobbyProceduresTests(TempEconomy.Sqlite);

/// <summary>
/// The collection supplies the PostgreSQL server shared by its test classes and keeps them from
/// running in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresLobbyProceduresTests(PostgresServer server) : LobbyProceduresTests(server.Economy);
