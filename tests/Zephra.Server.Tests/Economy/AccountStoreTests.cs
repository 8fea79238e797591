/*
 * Puts an economy store through its account operations: sign-in and secrets, referrals and mail,
 * bonuses, private table codes and game counts. The abstract class holds the tests and receives a
 * factory for its economy; the two sealed classes at the end supply SQLite and PostgreSQL, so both
 * databases must give the same answers. A test acts through the Store, moves time with Clock,
 * takes limits from Rules and reads rows with Sql where the store has no query for them. Tests
 * that move chips often end with AssertBooksBalance, which needs the wallets and the ledger to be
 * settled by then.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

/// <summary>The account store's behaviour, run against each database (the classes at the end).</summary>
public abstract class AccountStoreTests(EconomyFactory economies) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the factory is called per
    /// case and Dispose ends that economy afterwards.
    /// </summary>
    private readonly TempEconomy _economy = economies();

    public void Dispose()
    {
        _economy.Dispose();
        // The class is open to inheritance, and a derived class might add a finaliser; this keeps
        // it from running after Dispose.
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task FirstSignInCreatesTheAccountWithItsGrantAndLaterOnesDoNot()
    {
        var account = (await _economy.Store.OnSignedInAsync("a1b2c3d4e5f60718", AccountKind.Guest, "a1b2c3d4e5f60718", "Guestf60718", "pic3"))!;
        _economy.Clock.Advance(TimeSpan.FromMinutes(5));
        var again = (await _economy.Store.OnSignedInAsync("a1b2c3d4e5f60718", AccountKind.Guest, "a1b2c3d4e5f60718", "Someone Else", "pic1"))!;

        Assert.Equal("Guestf60718", account.DisplayName);
        Assert.Equal("pic3", account.PictureRef);
        Assert.InRange(account.ReferralCode, 10_000_000, 99_999_999);
        Assert.False(account.ReferralClaimed);
        // The clock has moved five minutes since the first sign-in, so they are taken off to get
        // back to the moment the bonus period started.
        Assert.Equal(_economy.Clock.GetUtcNow() - TimeSpan.FromMinutes(5) + _economy.Rules.TimedBonusPeriod, account.NextBonusAt);
        Assert.Equal(_economy.Rules.TableBonusGames, account.TableGamesLeft);
        // The stored profile wins over what a later sign-in of the same kind carries.
        Assert.Equal(account with { LastSeenAt = _economy.Clock.GetUtcNow() }, again);
        // The starting grant is 100,000 chips; a second grant at the later sign-in would show here
        // as 200,000.
        Assert.Equal(100_000, (await _economy.Store.FindWalletAsync("a1b2c3d4e5f60718"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// The cases in order: an empty name, a name with a space, a guest whose token differs from the
    /// user name, a Facebook sign-in with an empty token, one with a space in its token, and a kind
    /// outside the enum. A refusal returns null and must leave neither an account nor a wallet
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("", AccountKind.Guest, "")]
    [InlineData("dev one", AccountKind.Guest, "dev one")]
    [InlineData("dev1", AccountKind.Guest, "dev2")]
    [InlineData("dev1", AccountKind.Facebook, "")]
    [InlineData("dev1", AccountKind.Facebook, "id with space")]
    [InlineData("dev1", (AccountKind)7, "dev1")]
    public async Task UnacceptableSignInsAreRefused(string userName, AccountKind kind, string token)
    {
        Assert.Null(await _economy.Store.OnSignedInAsync(userName, kind, token, "Name", "pic0"));
        Assert.Null(await _economy.Store.FindAccountAsync(userName));
        Assert.Null(await _economy.Store.FindWalletAsync(userName));
    }

    [Fact]
    public async Task AFirstSignInBindsTheSecretWithTheAccountAndALaterOneOfTheSameDeviceChangesNothing()
    {
        var first = await _economy.Store.OnFirstSignedInAsync("dev1", AccountKind.Guest, "dev1", "Asha", "pic1", "hash-1");
        // The same user name comes back with another kind, profile and secret. Since hash-1 is
        // bound already, the whole call is turned down: no secret bound, no account returned, and
        // the stored guest profile stays as it was, although a plain OnSignedInAsync would have
        // switched it to Facebook.
        var second = await _economy.Store.OnFirstSignedInAsync("dev1", AccountKind.Facebook, "10203040", "Ravi", "pic2", "hash-2");

        Assert.True(first.SecretBound);
        Assert.Equal(("dev1", AccountKind.Guest, "Asha"), (first.Account!.UserName, first.Account.Kind, first.Account.DisplayName));
        Assert.Equal(new FirstSignIn(false, null), second);
        Assert.Equal("hash-1", await _economy.Store.FindSecretHashAsync("dev1"));
        Assert.Equal((AccountKind.Guest, "Asha"), ((await _economy.Store.FindAccountAsync("dev1"))!.Kind, (await _economy.Store.FindAccountAsync("dev1"))!.DisplayName));
        Assert.NotNull(await _economy.Store.FindWalletAsync("dev1"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Two reasons for the account to be refused: the name belongs to a bot, or a guest's token is
    /// not its user name. The secret is bound all the same, so the result is true with a null
    /// account.
    /// </summary>
    [Theory]
    [InlineData("bot7", AccountKind.Guest, "bot7")]
    [InlineData("dev1", AccountKind.Guest, "dev2")]
    public async Task AFirstSignInTheAccountRefusesStillBindsTheDevicesSecret(string userName, AccountKind kind, string token)
    {
        // Makes bot7 a bot's name before the sign-in; the dev1 case does not depend on it.
        await _economy.Store.TopUpBotAsync("bot7", 1_000_000, "t");

        var first = await _economy.Store.OnFirstSignedInAsync(userName, kind, token, "Name", "pic0", "hash-1");

        Assert.Equal(new FirstSignIn(true, null), first);
        Assert.Equal("hash-1", await _economy.Store.FindSecretHashAsync(userName));
        Assert.Null(await _economy.Store.FindAccountAsync(userName));
    }

    [Fact]
    public async Task AFirstSignInWhoseAccountCannotBeWrittenBindsNoSecret()
    {
        // With its table renamed, writing the account fails in the database. The secret and the
        // wallet belong to the same unit of work and must be rolled back with it.
        _economy.Sql("ALTER TABLE accounts RENAME TO accounts_away");

        await Assert.ThrowsAnyAsync<Exception>(() => _economy.Store.OnFirstSignedInAsync("dev1", AccountKind.Guest, "dev1", "Asha", "pic1", "hash-1"));

        _economy.Sql("ALTER TABLE accounts_away RENAME TO accounts");
        Assert.Null(await _economy.Store.FindSecretHashAsync("dev1"));
        Assert.Null(await _economy.Store.FindWalletAsync("dev1"));
        // A different hash is used on purpose: if hash-1 had survived the failure, this binding
        // would be refused.
        var again = await _economy.Store.OnFirstSignedInAsync("dev1", AccountKind.Guest, "dev1", "Asha", "pic1", "hash-2");
        Assert.True(again.SecretBound);
        Assert.Equal("hash-2", await _economy.Store.FindSecretHashAsync("dev1"));
    }

    [Fact]
    public async Task ABotsNameCannotBeSignedInto()
    {
        // The top-up creates the bot's wallet, which the refused sign-in must leave at 1,000,000,
        // with no starting grant added.
        await _economy.Store.TopUpBotAsync("bot7", 1_000_000, "t");

        Assert.Null(await _economy.Store.OnSignedInAsync("bot7", AccountKind.Guest, "bot7", null, null));
        Assert.Equal(1_000_000, (await _economy.Store.FindWalletAsync("bot7"))!.Chips);
    }

    [Fact]
    public async Task GuestSwitchingToFacebookKeepsTheWalletAndTakesTheFacebookProfile()
    {
        _economy.Guest("dev1");
        // Moves the balance off the starting grant, to 100,000 + 5,000 = 105,000, so that a wallet
        // created anew by the switch would be noticed.
        await _economy.Store.TransferAsync("dev1", 5_000, 0, 0, "won", "w");

        var facebook = (await _economy.Store.OnSignedInAsync("dev1", AccountKind.Facebook, "10203040", "Asha Rao", "https://graph.example/10203040/picture?type=large"))!;

        Assert.Equal(AccountKind.Facebook, facebook.Kind);
        Assert.Equal("10203040", facebook.Token);
        Assert.Equal("Asha Rao", facebook.DisplayName);
        Assert.Equal("https://graph.example/10203040/picture?type=large", facebook.PictureRef);
        Assert.Equal(105_000, (await _economy.Store.FindWalletAsync("dev1"))!.Chips);
        Assert.Equal(["dev1"], await _economy.Store.FindUserNamesBySocialIdAsync("10203040"));

        // The profile is replaced when the Facebook id changes, not when the name does: the same
        // id keeps "Asha Rao", while id 99887766 on the same device brings in Ravi's name and
        // picture.
        var sameUserAgain = (await _economy.Store.OnSignedInAsync("dev1", AccountKind.Facebook, "10203040", "Renamed On Facebook", "pic2"))!;
        var otherUser = (await _economy.Store.OnSignedInAsync("dev1", AccountKind.Facebook, "99887766", "Ravi", "pic5"))!;
        Assert.Equal("Asha Rao", sameUserAgain.DisplayName);
        Assert.Equal(("Ravi", "pic5"), (otherUser.DisplayName, otherUser.PictureRef));
    }

    [Fact]
    public void ReferralCodesAreUniqueAcrossAccounts()
    {
        var codes = Enumerable.Range(0, 300).Select(i => _economy.Guest($"dev{i}").ReferralCode).ToList();

        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    /// <summary>
    /// The claimer is paid directly: 100,000 + 500,000 chips, and 10 + 5 in the wallet's next
    /// figure. The owner's 150,000 waits in a mail and reaches the wallet when that mail is
    /// claimed.
    /// </summary>
    [Fact]
    public async Task ReferralPaysTheClaimerOnceAndMailsTheOwner()
    {
        var owner = _economy.Facebook("owner");
        _economy.Facebook("friend");
        var early = await _economy.Store.ClaimReferralAsync("friend", owner.ReferralCode, 500_000, 5, 150_000);
        _economy.Played("friend");

        var claim = await _economy.Store.ClaimReferralAsync("friend", owner.ReferralCode, 500_000, 5, 150_000);
        // A repeat reports AlreadyClaimed with the unchanged wallet, so a caller can still show
        // the right balance.
        var repeat = await _economy.Store.ClaimReferralAsync("friend", owner.ReferralCode, 500_000, 5, 150_000);

        // An account that has not played a game yet cannot claim: it could have been made for the reward.
        Assert.Equal((ReferralOutcome.NotEligible, 0L), (early.Outcome, early.Chips));
        Assert.Equal(ReferralOutcome.Granted, claim.Outcome);
        Assert.Equal(new PlayerWallet("friend", 600_000, 15, 1), claim.Wallet);
        Assert.Equal(ReferralOutcome.AlreadyClaimed, repeat.Outcome);
        Assert.Equal(claim.Wallet, repeat.Wallet);
        Assert.True((await _economy.Store.FindAccountAsync("friend"))!.ReferralClaimed);
        Assert.Equal(1, await _economy.Store.CountUnclaimedMailsAsync("owner"));

        var mail = await _economy.Store.ClaimOldestMailAsync("owner");
        Assert.Equal(new MailClaim(150_000, new PlayerWallet("owner", 250_000, 10, 1), 0), mail);
        // With no mail left, the claim yields zero chips and does not throw.
        Assert.Equal(0, (await _economy.Store.ClaimOldestMailAsync("owner")).Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task ConcurrentClaimsOfOneMailPayItOnce()
    {
        var owner = _economy.Facebook("owner");
        _economy.Facebook("friend");
        _economy.Played("friend");
        // The claimer's own rewards are zero here, so the mail is the one payment under test.
        // Without Played above, the claim would be NotEligible and no mail would exist.
        await _economy.Store.ClaimReferralAsync("friend", owner.ReferralCode, 0, 0, 150_000);

        // Each parallel call writes its own slot, so the array needs no lock. The sum equals one
        // mail's chips if a single call was paid and the other fifteen got zero.
        var paid = new long[16];
        await Parallel.ForAsync(0, paid.Length, async (i, _) => paid[i] = (await _economy.Store.ClaimOldestMailAsync("owner")).Chips);

        Assert.Equal(150_000, paid.Sum());
        Assert.Equal(250_000, (await _economy.Store.FindWalletAsync("owner"))!.Chips);
    }

    [Fact]
    public async Task ConcurrentTimedBonusRequestsPayOnePeriodOnce()
    {
        _economy.Guest("p");
        // Makes the first bonus due. The clock then stands still during the parallel calls, so no
        // second period can fall due among them.
        _economy.Clock.Advance(_economy.Rules.TimedBonusPeriod);

        var paid = new long[16];
        await Parallel.ForAsync(0, paid.Length, async (i, _) => paid[i] = (await _economy.Store.ClaimTimedBonusAsync("p", 10_000, TimeSpan.FromHours(3), TimeSpan.Zero)).ChipsGranted);

        Assert.Equal(10_000, paid.Sum());
        // 100,000 from the grant plus one bonus of 10,000; the wallet is checked as well as the
        // replies, since a reply could differ from what was stored.
        Assert.Equal(110_000, (await _economy.Store.FindWalletAsync("p"))!.Chips);
    }

    [Fact]
    public async Task TableBonusIsOwedAfterTheConfiguredGamesAndCountsEachGameOnce()
    {
        _economy.Guest("p");
        await _economy.Store.TopUpBotAsync("bot", 10_000, "t");
        // Stops one game short of the bonus and reports each game twice under the same id. If
        // repeats counted, the early claim below would already be due.
        for (var game = 0; game < _economy.Rules.TableBonusGames - 1; game++)
        {
            await _economy.Store.CountTableGameAsync($"g{game}", ["p", "bot"]);
            await _economy.Store.CountTableGameAsync($"g{game}", ["p", "bot"]);
        }

        // One game is still missing, so nothing is paid and the last figure, the games left, is 1.
        var early = await _economy.Store.ClaimTableBonusAsync("p", "early");
        await _economy.Store.CountTableGameAsync("last", ["p"]);
        var due = await _economy.Store.ClaimTableBonusAsync("p", "due");
        // Repeats the request id "due". The store must answer with the first result, not pay again
        // or report that the bonus is no longer owed.
        var retried = await _economy.Store.ClaimTableBonusAsync("p", "due");

        Assert.Equal(new TableBonusClaim(false, 0, 0, new PlayerWallet("p", 100_000, 10, 1), 1), early);
        // The payment adds 10,000 chips and 1 to the wallet's next figure, and the count of games
        // left starts again at 10.
        Assert.Equal(new TableBonusClaim(true, 10_000, 1, new PlayerWallet("p", 110_000, 11, 1), 10), due);
        Assert.Equal(due, retried);
        Assert.Equal(110_000, (await _economy.Store.FindWalletAsync("p"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Issues 400 × 5 = 2,000 codes, enough to make collisions among random six-digit numbers
    /// likely if they went unchecked. The last loop needs them all open, so five codes must stay
    /// within the limit per owner; a lower PrivateCodesPerOwner would recycle some and fail it.
    /// </summary>
    [Fact]
    public async Task PrivateCodesAreSixDigitsAndUniqueAmongOpenTables()
    {
        var codes = new List<int>();
        for (var owner = 0; owner < 400; owner++)
        {
            for (var table = 0; table < 5; table++)
            {
                codes.Add((await _economy.Store.IssuePrivateTableCodeAsync($"owner{owner}"))!.Value);
            }
        }

        Assert.All(codes, code => Assert.InRange(code, 100_000, 999_999));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        foreach (var code in codes)
        {
            Assert.True(await _economy.Store.IsPrivateTableCodeOpenAsync(code));
        }
    }

    [Fact]
    public async Task PrivateCodesCloseOnReleaseExpiryRecyclingAndRestart()
    {
        var store = _economy.Store;
        var released = (await store.IssuePrivateTableCodeAsync("a"))!.Value;
        Assert.True(await store.ClaimPrivateTableCodeAsync(released, "a", "room-a"));
        // A release must name the room that claimed the code; another room's release changes
        // nothing.
        await store.ReleasePrivateTableCodeAsync(released, "room-other");
        Assert.True(await store.IsPrivateTableCodeOpenAsync(released));
        await store.ReleasePrivateTableCodeAsync(released, "room-a");
        Assert.False(await store.IsPrivateTableCodeOpenAsync(released));

        var own = new List<int>();
        for (var i = 0; i < _economy.Rules.PrivateCodesPerOwner; i++)
        {
            own.Add((await store.IssuePrivateTableCodeAsync("b"))!.Value);
        }
        // One code beyond the owner's limit closes that owner's oldest, own[0], and leaves the
        // rest open.
        var extra = (await store.IssuePrivateTableCodeAsync("b"))!.Value;
        Assert.False(await store.IsPrivateTableCodeOpenAsync(own[0]));
        foreach (var code in own.Skip(1).Append(extra))
        {
            Assert.True(await store.IsPrivateTableCodeOpenAsync(code));
        }

        _economy.Clock.Advance(_economy.Rules.PrivateCodeLifetime + TimeSpan.FromSeconds(1));
        Assert.False(await store.IsPrivateTableCodeOpenAsync(extra));

        var fresh = (await store.IssuePrivateTableCodeAsync("c"))!.Value;
        // Issuing also clears out expired rows: the codes of owner "b" are gone from the table,
        // not just reported as closed.
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM private_codes"));
        // Codes issued by this store are held under the Local owner, so releasing that owner's
        // codes, as after a restart, closes the one that is left and returns 1.
        Assert.Equal(1, await store.ReleasePrivateCodesOfAsync([IGameOwnership.Local]));
        Assert.False(await store.IsPrivateTableCodeOpenAsync(fresh));
    }

    [Fact]
    public async Task APrivateCodeIsClaimedByItsOwnerForOneRoomAndKeptWhileThatRoomIsOpen()
    {
        var store = _economy.Store;
        var code = (await store.IssuePrivateTableCodeAsync("a"))!.Value;
        var unclaimed = (await store.IssuePrivateTableCodeAsync("b"))!.Value;

        // A claim needs the owner the code was issued to, and it succeeds once: a later claim
        // fails even when it names the same room.
        Assert.False(await store.ClaimPrivateTableCodeAsync(code, "b", "room-b"));
        Assert.True(await store.ClaimPrivateTableCodeAsync(code, "a", "room-a"));
        Assert.False(await store.ClaimPrivateTableCodeAsync(code, "a", "room-other"));
        Assert.False(await store.ClaimPrivateTableCodeAsync(code, "a", "room-a"));

        // A claimed code outlives its lifetime and its owner's recycling; an unclaimed one does not.
        _economy.Clock.Advance(_economy.Rules.PrivateCodeLifetime + TimeSpan.FromSeconds(1));
        // One more than the limit, which would recycle an unclaimed code of owner "a" by count
        // alone.
        for (var i = 0; i < _economy.Rules.PrivateCodesPerOwner + 1; i++)
        {
            await store.IssuePrivateTableCodeAsync("a");
        }
        Assert.True(await store.IsPrivateTableCodeOpenAsync(code));
        Assert.False(await store.IsPrivateTableCodeOpenAsync(unclaimed));
        Assert.False(await store.ClaimPrivateTableCodeAsync(unclaimed, "b", "room-b"));
        // Read from the table, because the store's answers do not tell which room holds the code;
        // the refused claims must not have overwritten it.
        Assert.Equal("room-a", _economy.Sql("SELECT room_id FROM private_codes WHERE code = @code", ("@code", code)));
    }

    [Fact]
    public async Task ADeviceSecretIsBoundOnceAndKeptAcrossARestart()
    {
        Assert.Null(await _economy.Store.FindSecretHashAsync("dev1"));
        Assert.True(await _economy.Store.TryBindSecretHashAsync("dev1", "hash-1"));
        Assert.False(await _economy.Store.TryBindSecretHashAsync("dev1", "hash-2"));
        // Two devices may hold the same hash; the binding is unique per device name.
        Assert.True(await _economy.Store.TryBindSecretHashAsync("dev2", "hash-2"));

        // Reads through a reopened store, so the answers must come from the database and not from
        // the first store's memory.
        var store = _economy.Reopen();
        Assert.Equal("hash-1", await store.FindSecretHashAsync("dev1"));
        Assert.Equal("hash-2", await store.FindSecretHashAsync("dev2"));
        // An empty hash is a caller's mistake and throws, unlike a device that is already bound,
        // which gives false.
        await Assert.ThrowsAsync<ArgumentException>(() => store.TryBindSecretHashAsync("dev3", ""));
    }

    [Fact]
    public async Task AFinishedTableGameCountsOnceForEachAccountThatPlayedIt()
    {
        _economy.Facebook("p");
        _economy.Facebook("q");
        await _economy.Store.EnsureAccountAsync("bot");

        // Names "p" twice and includes a bot, which has no signed-in account to count for.
        // Together with the repeated g1 below, "p" ends with 2 games (g1 and g2) and "q" with 1.
        await _economy.Store.CountTableGameAsync("g1", ["p", "q", "p", "bot"]);
        await _economy.Store.CountTableGameAsync("g1", ["p", "q"]);
        await _economy.Store.CountTableGameAsync("g2", ["p"]);

        Assert.Equal(2, (await _economy.Store.FindAccountAsync("p"))!.GamesPlayed);
        Assert.Equal(1, (await _economy.Store.FindAccountAsync("q"))!.GamesPlayed);
        Assert.Equal(2, (await _economy.Reopen().FindAccountAsync("p"))!.GamesPlayed);
    }

    [Fact]
    public async Task EveryOpeningIsWrittenToTheDatabase()
    {
        // Two openings a minute apart share one row: opens counts up to 2, and opened_at is
        // overwritten with the later time.
        await _economy.Store.MarkOpenedAsync();
        _economy.Clock.Advance(TimeSpan.FromMinutes(1));
        await _economy.Reopen().MarkOpenedAsync();

        Assert.Equal(2, _economy.SqlInt64("SELECT opens FROM store_opens"));
        Assert.Equal(_economy.Clock.GetUtcNow().ToUnixTimeMilliseconds(), _economy.SqlInt64("SELECT opened_at FROM store_opens"));
    }

    /// <summary>
    /// These operations neither create a missing user nor return null as the Find methods do; they
    /// throw, so callers must have signed the user in first.
    /// </summary>
    [Fact]
    public async Task OperationsOnAnUnknownUserThrow()
    {
        var store = _economy.Store;

        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.VisitLobbyAsync("ghost", 1, 1));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.ClaimTimedBonusAsync("ghost", 1, TimeSpan.FromHours(1), TimeSpan.Zero));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.ClaimReferralAsync("ghost", 12345678, 1, 1, 1));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.ClaimOldestMailAsync("ghost"));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.ClaimVideoRewardAsync("ghost", 1, 1));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.ConvertGoldToHammersAsync("ghost", 5));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.UpdateProfileAsync("ghost", "Name", "pic1"));
    }
}

/// <summary>
/// Test runners skip the abstract base, so the inherited tests run through this class and the next;
/// a new database needs a class of its own here.
/// </summary>
public sealed class SqliteAccountStoreTests() : AccountStoreTests(TempEconomy.Sqlite);

/// <summary>
/// The collection gives its classes one shared server fixture, and xUnit does not run classes of
/// the same collection in parallel.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresAccountStoreTests(PostgresServer server) : AccountStoreTests(server.Economy);
