/*
 * Checks that the social account book keeps its accounts and the signed-in one on disk, mostly by
 * opening a second book on the same path and reading it back. Each test has its own temporary
 * folder, which Dispose removes afterwards.
 */
using Zephra.Client.Frontend.Social;

namespace Zephra.Client.Tests.Frontend;

public sealed class LocalSocialAccountBookTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a new folder name. The folder
    /// is not created here: a book that saves has to create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephra-book-" + Guid.NewGuid().ToString("N"));

    private string BookPath => Path.Combine(_dir, "social-accounts.json");

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void AccountsAndTheSignedInOneSurviveARestartUntilSignOut()
    {
        var book = new LocalSocialAccountBook(BookPath);
        book.AddAndSignIn(new LocalSocialAccount("100000000000001", "Asha", "t1"));
        book.AddAndSignIn(new LocalSocialAccount("100000000000002", "Dev", "t2"));

        var reopened = new LocalSocialAccountBook(BookPath);
        Assert.Equal(["Asha", "Dev"], reopened.Accounts.Select(a => a.Name));
        Assert.Equal("Dev", reopened.Current?.Name);

        reopened.SignOut();
        var third = new LocalSocialAccountBook(BookPath);
        Assert.Null(third.Current);
        Assert.Equal(2, third.Accounts.Count);
        Assert.True(third.SignIn("100000000000001"));
        // An unknown id is refused and changes nothing: the book opened next still has Asha signed
        // in.
        Assert.False(third.SignIn("999"));
        Assert.Equal("Asha", new LocalSocialAccountBook(BookPath).Current?.Name);
    }

    [Fact]
    public void ForgettingTheSignedInAccountSignsOut()
    {
        var book = new LocalSocialAccountBook(BookPath);
        book.AddAndSignIn(new LocalSocialAccount("1", "Asha", "t1"));
        book.Forget("1");
        Assert.Null(book.Current);
        Assert.Empty(new LocalSocialAccountBook(BookPath).Accounts);
    }

    /// <summary>
    /// Covers broken JSON, a root of the wrong kind and an account with an empty id, which is
    /// dropped although the file parses.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    [InlineData("{\"Accounts\":[{\"Id\":\"\",\"Name\":\"x\",\"Token\":\"t\"}],\"CurrentId\":\"\"}")]
    public void ADamagedOrOddFileReadsAsNoAccounts(string content)
    {
        // WriteAllText does not create folders, so this has to come first.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(BookPath, content);
        var lines = new List<string>();
        var book = new LocalSocialAccountBook(BookPath, lines.Add);
        Assert.Empty(book.Accounts);
        Assert.Null(book.Current);
        // A bad file must not block the book: the next account is saved over it and can be read
        // back.
        book.AddAndSignIn(new LocalSocialAccount("7", "Ravi", "t"));
        Assert.Equal("Ravi", new LocalSocialAccountBook(BookPath).Current?.Name);
    }
}
