namespace Zephra.Client.Platform;

/// <summary>
/// <see cref="IHttp"/> over <see cref="HttpClient"/>. Only absolute http and https addresses are
/// fetched; anything else fails at once with a clear error. Each request has <see cref="Timeout"/>;
/// bodies above <see cref="MaxBodyBytes"/> fail. Completions run on the main loop through the
/// dispatcher. Requests made before the web server is ready (the embedded server still starting
/// while the first screen asks for the time) are sent once it is. Thread-safe.
/// </summary>
public sealed class DesktopHttp : IHttp, IDisposable
{
    private readonly HttpClient _client;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly Task _ready;

    /// <param name="timeout">Per-request time limit (a setting). Default 15 s.</param>
    /// <param name="handler">Message handler (tests); default a plain socket handler.</param>
    /// <param name="ready">
    /// Ends when the web server can take requests; until then they wait, their time limit not yet
    /// running. Its failure does not hold them: they are sent and fail on their own. Default: ready.
    /// </param>
    public DesktopHttp(MainThreadDispatcher dispatcher, ILog log, TimeSpan? timeout = null, HttpMessageHandler? handler = null, Task? ready = null)
    {
        _dispatcher = dispatcher;
        _log = log;
        _ready = ready ?? Task.CompletedTask;
        Timeout = timeout ?? TimeSpan.FromSeconds(15);
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("ZephraTeenPatti/1.0");
    }

    public TimeSpan Timeout { get; }

    /// <summary>Largest accepted body. Default 16 MiB.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024 * 1024;

    public HttpOperation<string> GetText(string url, Action<HttpResult<string>>? onDone = null) =>
        Start(url, onDone, static content => content.ReadAsStringAsync());

    public HttpOperation<byte[]> GetBytes(string url, Action<HttpResult<byte[]>>? onDone = null) =>
        Start(url, onDone, static content => content.ReadAsByteArrayAsync());

    public void Dispose() => _client.Dispose();

    private HttpOperation<T> Start<T>(string url, Action<HttpResult<T>>? onDone, Func<HttpContent, Task<T>> read)
    {
        var op = new HttpOperation<T>();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warn($"http: refused address '{url}'");
            Deliver(op, onDone, new HttpResult<T>(0, default, "not an http or https address"));
            return op;
        }

        _ = Task.Run(async () =>
        {
            if (!_ready.IsCompleted)
            {
                await _ready.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            }

            HttpResult<T> result;
            using var cts = new CancellationTokenSource(Timeout);
            try
            {
                using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.Content.Headers.ContentLength > MaxBodyBytes)
                {
                    result = new HttpResult<T>(status, default, "answer too large");
                }
                else
                {
                    await response.Content.LoadIntoBufferAsync(MaxBodyBytes, cts.Token).ConfigureAwait(false);
                    var body = await read(response.Content).ConfigureAwait(false);
                    result = new HttpResult<T>(status, body, response.IsSuccessStatusCode ? null : $"HTTP {status}");
                }
            }
            catch (OperationCanceledException)
            {
                result = new HttpResult<T>(0, default, "timed out");
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
            {
                result = new HttpResult<T>(0, default, ex.Message);
            }

            if (!result.IsSuccess)
            {
                _log.Info($"http GET {uri.GetLeftPart(UriPartial.Path)}: {result.Error}");
            }

            Deliver(op, onDone, result);
        });
        return op;
    }

    private void Deliver<T>(HttpOperation<T> op, Action<HttpResult<T>>? onDone, HttpResult<T> result) =>
        _dispatcher.Enqueue(() =>
        {
            op.Complete(result);
            onDone?.Invoke(result);
        });
}
