/*
 * Runs the social sign-in endpoints in a real web server on loopback and checks them over HTTP,
 * with SQL counts where the stored rows matter. xUnit makes a new instance for each test case and
 * calls InitializeAsync before it and DisposeAsync after it, so cases share no accounts, server or
 * client. A test that needs a rate limiter or a reopened store calls RestartAsync, which replaces
 * server and client while the temporary economy, and so its rows, stays.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.Server.Social;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Social;

/// <summary>The social sign-in stand-in's endpoints over the accounts kept in a SQLite economy.</summary>
public sealed class SocialEndpointsTests : IAsyncLifetime
{
    private readonly SqliteTempEconomy _economy = new();
    private WebApplication? _app;
    /// <summary>
    /// StartAsync replaces this first client; having one from the start lets DisposeAsync skip a
    /// null check.
    /// </summary>
    private HttpClient _http = new();

    public async Task InitializeAsync() => await StartAsync(new SocialAccountStore(_economy.Store));

    private async Task StartAsync(SocialAccountStore store, Zephra.Server.Limits.KeyedRateLimiter? creations = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so servers running side by side don't collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapSocialSignIn(store, creations);
        await _app.StartAsync();
        // The chosen port is known only once the server has started, so the address is read back
        // here instead of being taken from UseUrls.
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Needs a server that StartAsync has already built. The old one is shut down completely before
    /// the new one maps its endpoints over the given store.
    /// </summary>
    private async Task RestartAsync(SocialAccountStore store, Zephra.Server.Limits.KeyedRateLimiter? creations = null)
    {
        await _app!.DisposeAsync();
        _http.Dispose();
        await StartAsync(store, creations);
    }

    public async Task DisposeAsync()
    {
        // Client and server go before the economy, so the database is not removed under a running
        // server.
        _http.Dispose();
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
        _economy.Dispose();
    }

    /// <summary>
    /// Asserts 201 itself, so a test that relies on the account stops here and not later on a
    /// missing id or token.
    /// </summary>
    private async Task<JsonObject> CreateAsync(string name)
    {
        var response = await _http.PostAsJsonAsync(SocialEndpoints.AccountsPath, new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// A null token sends no Authorization header at all, while an empty one sends the header with
    /// the bare scheme: two different cases for the endpoint.
    /// </summary>
    private async Task<HttpResponseMessage> MeAsync(string? token, string query = "?fields=id,name")
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/me" + query);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task ProfileAnswersTheBearerOfTheTokenOnly()
    {
        // The padding is deliberate: the name must come back trimmed, both here and from the
        // profile.
        var asha = await CreateAsync("  Asha Rao ");
        var vikram = await CreateAsync("Vikram");
        Assert.Equal("Asha Rao", (string?)asha["name"]);
        Assert.NotEqual((string?)asha["id"], (string?)vikram["id"]);

        var me = JsonNode.Parse(await (await MeAsync((string?)asha["access_token"])).Content.ReadAsStringAsync())!;
        Assert.Equal((string?)asha["id"], (string?)me["id"]);
        Assert.Equal("Asha Rao", (string?)me["name"]);

        var idOnly = JsonNode.Parse(await (await MeAsync((string?)vikram["access_token"], "?fields=id")).Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal((string?)vikram["id"], (string?)idOnly["id"]);
        Assert.False(idOnly.ContainsKey("name"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task ProfileWithoutAKnownTokenIsAnErrorAnswer(string? token)
    {
        // With one account stored, the 401 must come from the token and not from an empty table.
        await CreateAsync("Meera");
        var response = await MeAsync(token);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.NotNull(body["error"]);
        Assert.Null(body["id"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a name that is far too long to show")]
    [InlineData("bad\nname")]
    public async Task UnusableNamesCreateNothing(string name)
    {
        var response = await _http.PostAsJsonAsync(SocialEndpoints.AccountsPath, new { name });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task PictureIsAPngOfTheRequestedSizeForKnownIdsOnly()
    {
        string id = (string)(await CreateAsync("Ravi"))["id"]!;
        var large = await _http.GetAsync($"/{id}/picture?type=large");
        Assert.Equal("image/png", large.Content.Headers.ContentType?.MediaType);
        byte[] png = await large.Content.ReadAsByteArrayAsync();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG has an 8-byte signature, then a 4-byte chunk length and the 4-byte type IHDR, so
        // the big-endian width starts at offset 8 + 4 + 4 = 16.
        Assert.Equal(200, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));

        // A repeated request must give identical bytes, so the picture may not vary between calls.
        byte[] again = await _http.GetByteArrayAsync($"/{id}/picture?type=large");
        Assert.Equal(png, again);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync("/123456789012345/picture?type=large")).StatusCode);
    }

    [Fact]
    public async Task AccountsSurviveARestartAndTokensAreNotStoredInTheClear()
    {
        var created = await CreateAsync("Kabir");
        string token = (string)created["access_token"]!;
        // instr also finds the token inside a longer value, so a prefixed or wrapped copy would be
        // counted too.
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts WHERE instr(token_hash, @t) > 0 OR instr(name, @t) > 0", ("@t", token)));
        // Finding the row by its hash shows that the zero above doesn't come from a missing
        // account.
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts WHERE token_hash = @h", ("@h", SocialAccountStore.HashToken(token))));

        // A new store over the reopened database holds nothing from the earlier requests, so the
        // token must be matched from the saved row.
        await RestartAsync(new SocialAccountStore(_economy.Reopen()));

        var me = JsonNode.Parse(await (await MeAsync(token)).Content.ReadAsStringAsync())!;
        Assert.Equal("Kabir", (string?)me["name"]);
    }

    [Fact]
    public async Task AccountCreationIsLimitedPerAddressWith429()
    {
        // Time moves only through Advance, so the limit can't lapse while the requests run.
        var clock = new Zephra.Server.Tests.Net.ManualTimeProvider();
        await RestartAsync(new SocialAccountStore(_economy.Store), new Zephra.Server.Limits.KeyedRateLimiter(2, TimeSpan.FromMinutes(6), clock));

        await CreateAsync("One");
        await CreateAsync("Two");
        var refused = await _http.PostAsJsonAsync(SocialEndpoints.AccountsPath, new { name = "Three" });

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(JsonNode.Parse(await refused.Content.ReadAsStringAsync())!["error"]);
        // The refused request must leave no row, so the count stays at the two permitted accounts.
        Assert.Equal(2, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
        clock.Advance(TimeSpan.FromMinutes(6));
        await CreateAsync("Three");
    }

    [Fact]
    public async Task WhileTheAccountsCannotBeStoredOrReadTheAnswerIs503AndNothingIsCreated()
    {
        var token = (string)(await CreateAsync("Dev"))["access_token"]!;
        // Closes the store under the running server. The token was valid until now, so 503 rather
        // than 401 shows that a storage failure isn't reported as a bad token.
        _economy.Store.Dispose();

        var created = await _http.PostAsJsonAsync(SocialEndpoints.AccountsPath, new { name = "Dev" });
        var me = await MeAsync(token);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, created.StatusCode);
        Assert.NotNull(JsonNode.Parse(await created.Content.ReadAsStringAsync())!["error"]);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, me.StatusCode);
        _economy.Reopen();
        // The one row is the account made before the store closed; a second "Dev" would make it 2.
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM social_accounts"));
    }
}
