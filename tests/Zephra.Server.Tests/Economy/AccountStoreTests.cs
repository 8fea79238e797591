using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

public sealed class AccountStoreTests : IDisposable
{
    private readonly TempEconomy _economy = new();

    public void Dispose() => _economy.Dispose();

    [Fact]
    public void FirstSignInCreatesTheAccountWithItsGrantAndLaterOnesDoNot()
    {
        var account = _economy.Store.OnSignedIn("a1b2c3d4e5f60718", AccountKind.Guest, "a1b2c3d4e5f60718", "Guestf60718", "pic3")!;
        _economy.Clock.Advance(TimeSpan.FromMinutes(5));
        var again = _economy.Store.OnSignedIn("a1b2c3d4e5f60718", AccountKind.Guest, "a1b2c3d4e5f60718", "Someone Else", "pic1")!;

        Assert.Equal("Guestf60718", account.DisplayName);
        Assert.Equal("pic3", account.PictureRef);
        Assert.InRange(account.ReferralCode, 10_000_000, 99_999_999);
        Assert.False(account.ReferralClaimed);
        Assert.Equal(_economy.Clock.GetUtcNow() - TimeSpan.FromMinutes(5) + _economy.Rules.TimedBonusPeriod, account.NextBonusAt);
        Assert.Equal(_economy.Rules.TableBonusGames, account.TableGamesLeft);
        // The stored profile wins over what a later sign-in of the same kind carries.
        Assert.Equal(account with { LastSeenAt = _economy.Clock.GetUtcNow() }, again);
        Assert.Equal(100_000, _economy.Store.FindWallet("a1b2c3d4e5f60718")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Theory]
    [InlineData("", AccountKind.Guest, "")]
    [InlineData("dev one", AccountKind.Guest, "dev one")]
    [InlineData("dev1", AccountKind.Guest, "dev2")]
    [InlineData("dev1", AccountKind.Facebook, "")]
    [InlineData("dev1", AccountKind.Facebook, "id with space")]
    [InlineData("dev1", (AccountKind)7, "dev1")]
    public void UnacceptableSignInsAreRefused(string userName, AccountKind kind, string token)
    {
        Assert.Null(_economy.Store.OnSignedIn(userName, kind, token, "Name", "pic0"));
        Assert.Null(_economy.Store.FindAccount(userName));
        Assert.Null(_economy.Store.FindWallet(userName));
    }

    [Fact]
    public void ABotsNameCannotBeSignedInto()
    {
        _economy.Store.TopUpBot("bot7", 1_000_000, "t");

        Assert.Null(_economy.Store.OnSignedIn("bot7", AccountKind.Guest, "bot7", null, null));
        Assert.Equal(1_000_000, _economy.Store.FindWallet("bot7")!.Chips);
    }

    [Fact]
    public void GuestSwitchingToFacebookKeepsTheWalletAndTakesTheFacebookProfile()
    {
        _economy.Guest("dev1");
        _economy.Store.Transfer("dev1", 5_000, 0, 0, "won", "w");

        var facebook = _economy.Store.OnSignedIn("dev1", AccountKind.Facebook, "10203040", "Asha Rao", "https://graph.example/10203040/picture?type=large")!;

        Assert.Equal(AccountKind.Facebook, facebook.Kind);
        Assert.Equal("10203040", facebook.Token);
        Assert.Equal("Asha Rao", facebook.DisplayName);
        Assert.Equal("https://graph.example/10203040/picture?type=large", facebook.PictureRef);
        Assert.Equal(105_000, _economy.Store.FindWallet("dev1")!.Chips);
        Assert.Equal(["dev1"], _economy.Store.FindUserNamesBySocialId("10203040"));

        var sameUserAgain = _economy.Store.OnSignedIn("dev1", AccountKind.Facebook, "10203040", "Renamed On Facebook", "pic2")!;
        var otherUser = _economy.Store.OnSignedIn("dev1", AccountKind.Facebook, "99887766", "Ravi", "pic5")!;
        Assert.Equal("Asha Rao", sameUserAgain.DisplayName);
        Assert.Equal(("Ravi", "pic5"), (otherUser.DisplayName, otherUser.PictureRef));
    }

    [Fact]
    public void ReferralCodesAreUniqueAcrossAccounts()
    {
        var codes = Enumerable.Range(0, 300).Select(i => _economy.Guest($"dev{i}").ReferralCode).ToList();

        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    [Fact]
    public void ReferralPaysTheClaimerOnceAndMailsTheOwner()
    {
        var owner = _economy.Facebook("owner");
        _economy.Facebook("friend");

        var claim = _economy.Store.ClaimReferral("friend", owner.ReferralCode, 500_000, 5, 150_000);
        var repeat = _economy.Store.ClaimReferral("friend", owner.ReferralCode, 500_000, 5, 150_000);

        Assert.Equal(ReferralOutcome.Granted, claim.Outcome);
        Assert.Equal(new PlayerWallet("friend", 600_000, 15, 1), claim.Wallet);
        Assert.Equal(ReferralOutcome.AlreadyClaimed, repeat.Outcome);
        Assert.Equal(claim.Wallet, repeat.Wallet);
        Assert.True(_economy.Store.FindAccount("friend")!.ReferralClaimed);
        Assert.Equal(1, _economy.Store.CountUnclaimedMails("owner"));

        var mail = _economy.Store.ClaimOldestMail("owner");
        Assert.Equal(new MailClaim(150_000, new PlayerWallet("owner", 250_000, 10, 1), 0), mail);
        Assert.Equal(0, _economy.Store.ClaimOldestMail("owner").Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void ConcurrentClaimsOfOneMailPayItOnce()
    {
        var owner = _economy.Facebook("owner");
        _economy.Facebook("friend");
        _economy.Store.ClaimReferral("friend", owner.ReferralCode, 0, 0, 150_000);

        var paid = new long[16];
        Parallel.For(0, paid.Length, i => paid[i] = _economy.Store.ClaimOldestMail("owner").Chips);

        Assert.Equal(150_000, paid.Sum());
        Assert.Equal(250_000, _economy.Store.FindWallet("owner")!.Chips);
    }

    [Fact]
    public void ConcurrentTimedBonusRequestsPayOnePeriodOnce()
    {
        _economy.Guest("p");
        _economy.Clock.Advance(_economy.Rules.TimedBonusPeriod);

        var paid = new long[16];
        Parallel.For(0, paid.Length, i => paid[i] = _economy.Store.ClaimTimedBonus("p", 10_000, TimeSpan.FromHours(3), TimeSpan.Zero).ChipsGranted);

        Assert.Equal(10_000, paid.Sum());
        Assert.Equal(110_000, _economy.Store.FindWallet("p")!.Chips);
    }

    [Fact]
    public void TableBonusIsOwedAfterTheConfiguredGamesAndCountsEachGameOnce()
    {
        _economy.Guest("p");
        _economy.Store.TopUpBot("bot", 10_000, "t");
        for (var game = 0; game < _economy.Rules.TableBonusGames - 1; game++)
        {
            _economy.Store.CountTableGame($"g{game}", ["p", "bot"]);
            _economy.Store.CountTableGame($"g{game}", ["p", "bot"]);
        }

        var early = _economy.Store.ClaimTableBonus("p", "early");
        _economy.Store.CountTableGame("last", ["p"]);
        var due = _economy.Store.ClaimTableBonus("p", "due");
        var retried = _economy.Store.ClaimTableBonus("p", "due");

        Assert.Equal(new TableBonusClaim(false, 0, 0, new PlayerWallet("p", 100_000, 10, 1), 1), early);
        Assert.Equal(new TableBonusClaim(true, 10_000, 1, new PlayerWallet("p", 110_000, 11, 1), 10), due);
        Assert.Equal(due, retried);
        Assert.Equal(110_000, _economy.Store.FindWallet("p")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void PrivateCodesAreSixDigitsAndUniqueAmongOpenTables()
    {
        var codes = new List<int>();
        for (var owner = 0; owner < 400; owner++)
        {
            for (var table = 0; table < 5; table++)
            {
                codes.Add(_economy.Store.IssuePrivateTableCode($"owner{owner}")!.Value);
            }
        }

        Assert.All(codes, code => Assert.InRange(code, 100_000, 999_999));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.All(codes, code => Assert.True(_economy.Store.IsPrivateTableCodeOpen(code)));
    }

    [Fact]
    public void PrivateCodesCloseOnReleaseExpiryRecyclingAndRestart()
    {
        var store = _economy.Store;
        var released = store.IssuePrivateTableCode("a")!.Value;
        store.ReleasePrivateTableCode(released);
        Assert.False(store.IsPrivateTableCodeOpen(released));

        var own = Enumerable.Range(0, _economy.Rules.PrivateCodesPerOwner).Select(_ => store.IssuePrivateTableCode("b")!.Value).ToList();
        var extra = store.IssuePrivateTableCode("b")!.Value;
        Assert.False(store.IsPrivateTableCodeOpen(own[0]));
        Assert.All(own.Skip(1).Append(extra), code => Assert.True(store.IsPrivateTableCodeOpen(code)));

        _economy.Clock.Advance(_economy.Rules.PrivateCodeLifetime + TimeSpan.FromSeconds(1));
        Assert.False(store.IsPrivateTableCodeOpen(extra));

        var fresh = store.IssuePrivateTableCode("c")!.Value;
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM private_codes"));
        Assert.Equal(1, store.ReleaseAllPrivateTableCodes());
        Assert.False(store.IsPrivateTableCodeOpen(fresh));
    }

    [Fact]
    public void OperationsOnAnUnknownUserThrow()
    {
        var store = _economy.Store;

        Assert.Throws<KeyNotFoundException>(() => store.VisitLobby("ghost", 1, 1));
        Assert.Throws<KeyNotFoundException>(() => store.ClaimTimedBonus("ghost", 1, TimeSpan.FromHours(1), TimeSpan.Zero));
        Assert.Throws<KeyNotFoundException>(() => store.ClaimReferral("ghost", 12345678, 1, 1, 1));
        Assert.Throws<KeyNotFoundException>(() => store.ClaimOldestMail("ghost"));
        Assert.Throws<KeyNotFoundException>(() => store.ClaimVideoReward("ghost", 1, 1));
        Assert.Throws<KeyNotFoundException>(() => store.ConvertGoldToHammers("ghost", 5));
        Assert.Throws<KeyNotFoundException>(() => store.UpdateProfile("ghost", "Name", "pic1"));
    }
}
