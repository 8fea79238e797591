/*
 * Checks the one-time import of an accounts file into the database, from the single call up to a
 * whole server start. The tests write the file beside a temporary SQLite database, let
 * SocialAccountsFile read it, and compare the returned count, the stored rows and the file's name
 * afterwards. That name tells the outcome: .imported after an import, .damaged when the text
 * cannot be parsed, and unchanged when it holds no server account.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Economy;
using Zephra.Server.Social;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Social;

/// <summary>The file an older server kept the social stand-in's accounts in, brought into the economy's database once.</summary>
public sealed class SocialAccountsFileTests : IDisposable
{
    private readonly SqliteTempEconomy _economy = new();

    public void Dispose() => _economy.Dispose();

    /// <summary>
    /// Must be the database's own directory, because the server start in the last test looks for
    /// the file there.
    /// </summary>
    private string AccountsFile => Path.Combine(Path.GetDirectoryName(_economy.DatabasePath)!, SocialAccountsFile.FileName);

    /// <summary>Accounts with their tokens, and the line each had in the file.</summary>
    private static (SocialAccount Account, string Token, string Line)[] Accounts(int count) => [.. Enumerable.Range(1, count).Select(i =>
    {
        var token = $"token-{i}";
        var account = new SocialAccount($"10000000000000{i}", $"Player {i}", SocialAccountStore.HashToken(token));
        // With two dollar signs single braces stay literal JSON and double braces insert values.
        // Only the token's hash goes into the line, so the tests keep the token itself beside it.
        return (account, token, $$"""{"Id":"{{account.Id}}","Name":"{{account.Name}}","TokenHash":"{{account.TokenHash}}"}""");
    })];

    /// <summary>
    /// The last piece of the cut-off layout repeats the first account without a line end, so four
    /// pieces still give three accounts. In the last layout the entry with an empty id and the null
    /// line are passed over, which leaves two.
    /// </summary>
    public static TheoryData<string, string, int> Files => new()
    {
        // One account a line, as the last servers wrote it; a line cut off by a crash is dropped.
        { "lines", "{0}\n{1}\n{2}\n", 3 },
        { "cut off", "{0}\n{1}\n{2}\n{0}", 3 },
        // The oldest form: one array.
        { "array", "[{0},{1},{2}]", 3 },
        { "skipped entries", "{0}\n{\"Id\":\"\",\"Name\":\"x\",\"TokenHash\":\"y\"}\nnull\n{2}\n", 2 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task TheAccountsOfAFileAreImportedOnceAndTheFileIsKept(string form, string layout, int expected)
    {
        var accounts = Accounts(3);
        // Replace is needed here, as string.Format would fail on the JSON braces in a layout.
        var text = layout.Replace("{0}", accounts[0].Line).Replace("{1}", accounts[1].Line).Replace("{2}", accounts[2].Line);
        await File.WriteAllTextAsync(AccountsFile, text);

        Assert.Equal(expected, await SocialAccountsFile.ImportAsync(AccountsFile, _economy.Store, NullLogger.Instance));

        var store = new SocialAccountStore(_economy.Store);
        // Looks up only accounts whose full line is in the text, which leaves out the second one
        // in the skipped-entries layout. The array has no line ends to match, so it is let through
        // by its form.
        foreach (var (account, token, _) in accounts.Where(a => text.Contains(a.Line + "\n", StringComparison.Ordinal) || form == "array"))
        {
            Assert.Equal(account, await store.FindByTokenAsync(token));
        }
        Assert.Equal(expected, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
        Assert.False(File.Exists(AccountsFile));
        Assert.Equal(text, await File.ReadAllTextAsync(AccountsFile + ".imported"));
        // The file has been renamed by now, so this call finds none and returns 0 without an
        // error.
        Assert.Equal(0, await SocialAccountsFile.ImportAsync(AccountsFile, _economy.Store, NullLogger.Instance));
    }

    /// <summary>
    /// One text begins like a line of accounts and the other like an array, and neither can be
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[{\"Id\": 1")]
    public async Task ADamagedFileIsKeptAsideAndTheStartGoesOn(string text)
    {
        await File.WriteAllTextAsync(AccountsFile, text);

        // The damage is reported as 0 accounts and not as an exception, which would stop a server
        // that is starting.
        Assert.Equal(0, await SocialAccountsFile.ImportAsync(AccountsFile, _economy.Store, NullLogger.Instance));

        Assert.Equal(text, await File.ReadAllTextAsync(AccountsFile + ".damaged"));
        Assert.False(File.Exists(AccountsFile));
        // The store must still take new accounts after the failed import.
        Assert.NotNull(await new SocialAccountStore(_economy.Store).CreateAsync("Isha"));
    }

    /// <summary>
    /// Neither text counts as damaged. The result is 0 as for a damaged file, so only the unchanged
    /// name and content tell the two cases apart.
    /// </summary>
    [Theory]
    // The game client's own file of the same name: tokens, not hashes.
    [InlineData("[{\"Id\":\"100000000000001\",\"Name\":\"Asha\",\"Token\":\"abc\"}]")]
    [InlineData("")]
    public async Task AFileWithoutAnyServerAccountIsLeftWhereItIs(string text)
    {
        await File.WriteAllTextAsync(AccountsFile, text);

        Assert.Equal(0, await SocialAccountsFile.ImportAsync(AccountsFile, _economy.Store, NullLogger.Instance));

        Assert.Equal(text, await File.ReadAllTextAsync(AccountsFile));
        Assert.False(File.Exists(AccountsFile + ".imported"));
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
    }

    [Fact]
    public async Task ASecondImportedFileNeverReplacesTheFirstOnesCopy()
    {
        var accounts = Accounts(2);
        await File.WriteAllTextAsync(AccountsFile, accounts[0].Line + "\n");
        await SocialAccountsFile.ImportAsync(AccountsFile, _economy.Store, NullLogger.Instance);
        // The first import freed this name, so a new file can appear under it. The second import
        // finds .imported taken and adds a number, which keeps both copies.
        await File.WriteAllTextAsync(AccountsFile, accounts[1].Line + "\n");
        await SocialAccountsFile.ImportAsync(AccountsFile, _economy.Store, NullLogger.Instance);

        Assert.Equal(accounts[0].Line + "\n", await File.ReadAllTextAsync(AccountsFile + ".imported"));
        Assert.Equal(accounts[1].Line + "\n", await File.ReadAllTextAsync(AccountsFile + ".imported.2"));
    }

    [Fact]
    public async Task TheServerImportsTheFileBesideItsDatabaseAsItStartsAndAnswersItsTokens()
    {
        var (account, token, line) = Accounts(1)[0];
        await File.WriteAllTextAsync(AccountsFile, line + "\n");
        // Closes the test's own store before the server opens the same database file; the check at
        // the end therefore needs Reopen.
        _economy.Store.Dispose();
        // Port 0 lets the system pick a free port, and the client takes the real address from
        // BaseUrl.
        var settings = new ServerSettings { Port = 0, BindAddress = "127.0.0.1", BotsEnabled = false, DatabasePath = _economy.DatabasePath };

        // The block ends before the last checks, so the server has been disposed when the database
        // is opened again.
        await using (var server = await GameServerHost.StartAsync(settings, services => services.AddZephraTables(settings)))
        {
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            using var request = new HttpRequestMessage(HttpMethod.Get, "/me?fields=id,name");
            // The file held only the hash, so an OK here shows that the server hashes the bearer
            // token and finds the imported account by it.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var me = await http.SendAsync(request);

            Assert.Equal(HttpStatusCode.OK, me.StatusCode);
            Assert.Equal(account.Id, (string?)JsonNode.Parse(await me.Content.ReadAsStringAsync())!["id"]);
        }
        Assert.True(File.Exists(AccountsFile + ".imported"));
        Assert.Equal(account, await _economy.Reopen().FindSocialAccountAsync(account.Id));
    }
}
