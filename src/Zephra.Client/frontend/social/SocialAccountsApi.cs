using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Zephra.Client.Platform;

namespace Zephra.Client.Frontend.Social;

/// <summary>The game server's social endpoints as the sign-in stand-in uses them. Completions run on the main loop.</summary>
public interface ISocialAccountsApi
{
    /// <summary>Creates an account for a display name; the completion gets the account or an error text.</summary>
    void CreateAccount(string name, Action<LocalSocialAccount?, string?> onDone);

    /// <summary>A profile request such as "/me?fields=id,name" made with an account's access token.</summary>
    void Graph(string query, string accessToken, Action<SocialGraphResult> onDone);

    /// <summary>The address of an account's large picture.</summary>
    string PictureUrl(string userId);
}

/// <summary>
/// <see cref="ISocialAccountsApi"/> over HTTP to the game server's base address. Requests run off
/// the main thread; completions are handed to the scene's dispatcher. Requests time out after
/// <see cref="Timeout"/>.
/// </summary>
public sealed class HttpSocialAccountsApi : ISocialAccountsApi, IDisposable
{
    /// <summary>Longest wait for an answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly string _base;
    private readonly MainThreadDispatcher _dispatcher;

    /// <param name="baseUrl">The server's base address, for example "http://127.0.0.1:8000".</param>
    public HttpSocialAccountsApi(string baseUrl, MainThreadDispatcher dispatcher)
    {
        _base = baseUrl.TrimEnd('/');
        _dispatcher = dispatcher;
        _http = new HttpClient { Timeout = Timeout };
    }

    public string PictureUrl(string userId) => $"{_base}/{Uri.EscapeDataString(userId)}/picture?type=large";

    public void CreateAccount(string name, Action<LocalSocialAccount?, string?> onDone) => _ = CreateAsync(name, onDone);

    public void Graph(string query, string accessToken, Action<SocialGraphResult> onDone) => _ = GraphAsync(query, accessToken, onDone);

    private async Task CreateAsync(string name, Action<LocalSocialAccount?, string?> onDone)
    {
        LocalSocialAccount? account = null;
        string? error = null;
        try
        {
            var body = new JsonObject { ["name"] = name }.ToJsonString();
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync(_base + "/social/accounts", content).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var json = JsonNode.Parse(text) as JsonObject;
            if (response.IsSuccessStatusCode && json?["id"]?.GetValue<string>() is { } id && json["access_token"]?.GetValue<string>() is { } token)
            {
                account = new LocalSocialAccount(id, json["name"]?.GetValue<string>() ?? name, token);
            }
            else
            {
                error = ErrorText(json) ?? $"the server answered {(int)response.StatusCode}";
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            error = e.Message;
        }
        _dispatcher.Enqueue(() => onDone(account, error));
    }

    private async Task GraphAsync(string query, string accessToken, Action<SocialGraphResult> onDone)
    {
        SocialGraphResult result;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _base + query);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            result = response.IsSuccessStatusCode
                ? new SocialGraphResult(text, null)
                : new SocialGraphResult(text, ErrorText(JsonNode.Parse(text) as JsonObject) ?? $"the server answered {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
        {
            result = new SocialGraphResult(null, e.Message);
        }
        _dispatcher.Enqueue(() => onDone(result));
    }

    private static string? ErrorText(JsonObject? json) =>
        json?["error"] is JsonObject error && error["message"] is JsonValue message && message.TryGetValue(out string? text) ? text : null;

    public void Dispose() => _http.Dispose();
}
