/*
 * Tests the local social sign-in panel against an in-memory account server. Make wires the panel,
 * the fake server and an account book to one headless host; a test then opens the panel, types and
 * clicks, and steps the host so that queued server answers run. Results come back through the
 * callback given to LogInWithReadPermissions or GraphRequest, which the tests catch in a local
 * that stays null until the call.
 */
using Zephra.Client.Frontend.Social;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Frontend;

/// <summary>A social server in memory: accounts by token; answers on the next frame like the real one.</summary>
internal sealed class FakeSocialAccountsApi(MainThreadDispatcher dispatcher) : ISocialAccountsApi
{
    private int _next = 100;

    public Dictionary<string, LocalSocialAccount> ByToken { get; } = [];

    /// <summary>
    /// While this is set, creations fail with this text and store nothing; null lets them succeed.
    /// </summary>
    public string? FailCreationWith { get; set; }

    public void CreateAccount(string name, Action<LocalSocialAccount?, string?> onDone)
    {
        if (FailCreationWith is { } error)
        {
            dispatcher.Enqueue(() => onDone(null, error));
            return;
        }
        // The operands are evaluated from left to right, so the token carries the number after the
        // increment: the first account gets id "10000000000100" and token "token-101".
        var account = new LocalSocialAccount("10000000000" + _next++, name, "token-" + _next);
        // Stored before the answer is queued, so a profile request made from within the callback
        // already finds the token.
        ByToken[account.Token] = account;
        dispatcher.Enqueue(() => onDone(account, null));
    }

    public void Graph(string query, string accessToken, Action<SocialGraphResult> onDone)
    {
        // The lookup happens at the call, not at delivery, so a later change to ByToken does not
        // alter an answer already queued. An unknown token gives both an error body and a separate
        // error text.
        var result = ByToken.TryGetValue(accessToken, out var a)
            ? new SocialGraphResult($"{{\"id\":\"{a.Id}\",\"name\":\"{a.Name}\"}}", null)
            : new SocialGraphResult("{\"error\":{\"message\":\"Invalid access token\",\"type\":\"OAuthException\",\"code\":190}}", "Invalid access token");
        dispatcher.Enqueue(() => onDone(result));
    }

    public string PictureUrl(string userId) => $"http://127.0.0.1:8000/{userId}/picture?type=large";
}

public class LocalSocialSignInTests
{
    /// <summary>
    /// The fake server queues on the host's own dispatcher, which is why host.Step() delivers its
    /// answers. The book gets no file path, so the tests share nothing on disk.
    /// </summary>
    private static (HeadlessHost Host, LocalSocialSignIn Social, FakeSocialAccountsApi Api, LocalSocialAccountBook Book) Make()
    {
        var host = new HeadlessHost();
        var api = new FakeSocialAccountsApi(host.Scene.Dispatcher);
        var book = new LocalSocialAccountBook(null);
        var social = new LocalSocialSignIn(host.Scene, book, api);
        return (host, social, api, book);
    }

    private static readonly string[] Permissions = ["public_profile", "email", "user_friends"];

    [Fact]
    public void CreatingAnAccountSignsItInAndTheProfileNamesIt()
    {
        var (host, social, _, _) = Make();
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(Permissions, r => result = r);
        Assert.True(host.IsVisible("SocialSignIn/Bg/Notice"));
        Assert.Contains("no social network", host.GetText("SocialSignIn/Bg/Notice"));

        Assert.True(host.Type("SocialSignIn/Bg/NewName", "Asha Rao"));
        Assert.True(host.Click("SocialSignIn/Bg/CreateButton"));
        // Delivers the queued creation; until then the callback has not run and result is null.
        host.Step();
        Assert.True(result!.Success);
        Assert.Equal(Permissions, result.GrantedPermissions);
        Assert.False(social.IsPanelOpen);
        Assert.True(social.IsLoggedIn);

        SocialGraphResult? profile = null;
        social.GraphRequest("/me?fields=id,name", r => profile = r);
        host.Step();
        Assert.Null(profile!.Error);
        Assert.Contains("\"name\":\"Asha Rao\"", profile.Json);
        // Shows that the request used the token of the account just created, because the fake
        // server finds the id by token.
        Assert.Contains(social.UserId, profile.Json);
    }

    [Fact]
    public void AnEarlierAccountCanBePickedAgainAfterSignOut()
    {
        var (host, social, _, book) = Make();
        social.LogInWithReadPermissions(Permissions, _ => { });
        host.Type("SocialSignIn/Bg/NewName", "Dev");
        host.Click("SocialSignIn/Bg/CreateButton");
        host.Step();
        string id = social.UserId;
        // Signing out ends the login but leaves the account in the book, which is what the panel
        // offers below.
        social.LogOut();
        Assert.False(social.IsLoggedIn);

        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(Permissions, r => result = r);
        Assert.Equal("Continue as Dev", host.GetText("SocialSignIn/Bg/Accounts/Account0/Text"));
        // Picking a known account completes within the click, with no server answer to wait for,
        // so no step follows.
        host.Click("SocialSignIn/Bg/Accounts/Account0");
        Assert.True(result!.Success);
        Assert.Equal(id, social.UserId);
        Assert.Single(book.Accounts);
    }

    [Theory]
    [InlineData("SocialSignIn/Bg/CancelButton")]
    [InlineData("SocialSignIn/Bg/CloseButton")]
    public void ClosingThePanelIsACancellation(string button)
    {
        var (host, social, _, _) = Make();
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(Permissions, r => result = r);
        host.Click(button);
        // The callback has already run when the click returns; the panel's disappearance is
        // checked only after a frame.
        Assert.True(result!.Cancelled);
        Assert.False(result.Success);
        Assert.False(social.IsLoggedIn);
        host.Step();
        Assert.False(host.IsVisible("SocialSignIn"));
    }

    [Fact]
    public void AFailedCreationOrAnEmptyNameKeepsThePanelWithAnError()
    {
        var (host, social, api, _) = Make();
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(Permissions, r => result = r);
        // The error appears without a step, so the empty name is refused before a server answer
        // could arrive.
        host.Click("SocialSignIn/Bg/CreateButton");
        Assert.Equal("Please type a name for the new account.", host.GetText("SocialSignIn/Bg/Error"));

        api.FailCreationWith = "server unreachable";
        host.Type("SocialSignIn/Bg/NewName", "Kabir");
        host.Click("SocialSignIn/Bg/CreateButton");
        host.Step();
        // The callback must not run on a failed creation: the login is still open and the player
        // may try again or cancel.
        Assert.Null(result);
        Assert.True(social.IsPanelOpen);
        Assert.Contains("server unreachable", host.GetText("SocialSignIn/Bg/Error"));
        Assert.True(host.Click("SocialSignIn/Bg/CreateButton"), "the create button is usable again");
    }

    [Fact]
    public void AnAccountTheServerNoLongerKnowsIsForgottenAndSignedOut()
    {
        var (host, social, api, book) = Make();
        social.LogInWithReadPermissions(Permissions, _ => { });
        host.Type("SocialSignIn/Bg/NewName", "Meera");
        host.Click("SocialSignIn/Bg/CreateButton");
        host.Step();
        // Makes the stored token unknown to the server while the book still holds the account.
        api.ByToken.Clear();

        SocialGraphResult? profile = null;
        social.GraphRequest("/me?fields=id,name", r => profile = r);
        host.Step();
        // The caller still receives the error, and the account leaves the book as well, so the
        // panel will not offer it again.
        Assert.NotNull(profile!.Error);
        Assert.False(social.IsLoggedIn);
        Assert.Empty(book.Accounts);
    }
}
