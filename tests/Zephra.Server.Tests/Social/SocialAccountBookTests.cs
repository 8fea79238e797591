/*
 * Runs one set of account tests on both SQLite and PostgreSQL. The abstract class holds the tests
 * and takes a factory for a temporary economy, and each sealed class only supplies the factory for
 * its database. Some tests go through SocialAccountStore, which makes ids and tokens, others
 * straight to the economy store beneath it. A second store opened on the same data plays another
 * server process.
 */
using Zephra.Server.Economy;
using Zephra.Server.Social;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Social;

/// <summary>The social stand-in's accounts in the economy's database, run against each database (the classes at the end).</summary>
public abstract class SocialAccountBookTests(EconomyFactory economies) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the factory runs again each time. The row
    /// counts below rely on starting with an empty table.
    /// </summary>
    private readonly TempEconomy _economy = economies();

    public void Dispose()
    {
        _economy.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task AnAccountMadeThroughOneProcessIsKnownToAnotherByIdAndTokenOnly()
    {
        using var other = _economy.OpenAs("silo-b");
        // The spaces around the name are there to be trimmed. The token comes back beside the
        // account, which itself carries only the hash.
        var (account, token) = (await new SocialAccountStore(_economy.Store).CreateAsync(" Asha Rao "))!.Value;
        var there = new SocialAccountStore(other);

        Assert.Equal(account, await there.FindByTokenAsync(token));
        Assert.Equal(account, await there.FindByIdAsync(account.Id));
        Assert.Equal("Asha Rao", account.Name);
        // The stored hash does not work as a token, since a lookup hashes whatever it is given
        // first.
        Assert.Null(await there.FindByTokenAsync(account.TokenHash));
        Assert.Null(await there.FindByTokenAsync(token + "0"));
        Assert.Null(await there.FindByTokenAsync(null));
        Assert.Null(await there.FindByIdAsync("999999999999999"));
    }

    [Fact]
    public async Task ATakenIdOrTokenHashAddsNothing()
    {
        var first = new SocialAccount("100000000000001", "One", new string('a', 64));
        Assert.True(await _economy.Store.AddSocialAccountAsync(first));

        // Breaks one rule at a time: here the id is taken and the hash is free, on the next line
        // the reverse. The lookup of the 'b' hash then shows that the refused account left nothing
        // behind.
        Assert.False(await _economy.Store.AddSocialAccountAsync(first with { Name = "Other", TokenHash = new string('b', 64) }));
        Assert.False(await _economy.Store.AddSocialAccountAsync(first with { Id = "100000000000002" }));
        Assert.Equal(first, await _economy.Store.FindSocialAccountByTokenHashAsync(new string('a', 64)));
        Assert.Null(await _economy.Store.FindSocialAccountByTokenHashAsync(new string('b', 64)));
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
    }

    [Fact]
    public async Task AnImportAddsOnlyAccountsWhoseIdAndTokenAreFreeAndARepeatAddsNothing()
    {
        var kept = new SocialAccount("100000000000001", "Kept", new string('a', 64));
        await _economy.Store.AddSocialAccountAsync(kept);
        // The first entry clashes with the kept account by id, the second by token hash, and the
        // last two are free. That gives 2 added and 3 rows in all.
        SocialAccount[] file =
        [
            kept with { Name = "Clash by id", TokenHash = new string('c', 64) },
            new("100000000000009", "Clash by token", new string('a', 64)),
            new("100000000000002", "New one", new string('d', 64)),
            new("100000000000003", "New two", new string('e', 64)),
        ];

        Assert.Equal(2, await _economy.Store.ImportSocialAccountsAsync(file));
        // The result counts rows added, not entries read, so a repeat gives 0 and no error.
        Assert.Equal(0, await _economy.Store.ImportSocialAccountsAsync(file));

        Assert.Equal(kept, await _economy.Store.FindSocialAccountAsync(kept.Id));
        Assert.Equal(file[2], await _economy.Store.FindSocialAccountByTokenHashAsync(new string('d', 64)));
        Assert.Null(await _economy.Store.FindSocialAccountAsync("100000000000009"));
        Assert.Equal(3, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
    }

    [Fact]
    public async Task ManyAccountsMadeAtOnceOnTwoProcessesAreEachKeptAndFound()
    {
        using var other = _economy.OpenAs("silo-b");
        IEconomyStore[] processes = [_economy.Store, other];

        // Even numbers are made through the first store and odd ones through the second, 20 each,
        // with Task.Run letting them overlap.
        var made = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
            (await new SocialAccountStore(processes[i % 2]).CreateAsync($"Player {i}"))!.Value)));

        Assert.Equal(40, made.Select(m => m.Account.Id).Distinct().Count());
        // Reading through the second store alone also proves that it sees the 20 accounts made
        // through the first.
        var reader = new SocialAccountStore(processes[1]);
        foreach (var (account, token) in made)
        {
            Assert.Equal(account, await reader.FindByTokenAsync(token));
        }
    }

    /// <summary>
    /// Each row breaks one rule: an empty id, a blank name, an id of 65 characters, a hash of the
    /// wrong form, and a hash of the right length whose letter g is no hex digit.
    /// </summary>
    public static TheoryData<SocialAccount> Unkeepable => new()
    {
        new SocialAccount("", "Name", new string('a', 64)),
        new SocialAccount("1", " ", new string('a', 64)),
        new SocialAccount(new string('1', 65), "Name", new string('a', 64)),
        new SocialAccount("1", "Name", "not-a-hash"),
        new SocialAccount("1", "Name", new string('g', 64)),
    };

    [Theory]
    [MemberData(nameof(Unkeepable))]
    public async Task AnAccountNoBookCanKeepIsRefused(SocialAccount account)
    {
        // Adding and importing must both refuse with an argument exception, and the count
        // afterwards shows that neither wrote a row.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => _economy.Store.AddSocialAccountAsync(account));
        await Assert.ThrowsAnyAsync<ArgumentException>(() => _economy.Store.ImportSocialAccountsAsync([account]));
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
    }
}

/// <summary>
/// Passes the method itself as the factory; the base class calls it for each test instance.
/// </summary>
public sealed class SqliteSocialAccountBookTests() : SocialAccountBookTests(TempEconomy.Sqlite);

/// <summary>
/// xUnit hands the collection's shared server to the constructor, and classes in one collection do
/// not run in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSocialAccountBookTests(PostgresServer server) : SocialAccountBookTests(server.Economy);
