namespace Zephra.Client.Platform;

/// <summary>
/// The end of an HTTP GET. <see cref="Error"/> is null exactly when the request completed with a
/// success status (2xx); otherwise it names the failure (network error, time-out, or the status).
/// <see cref="Status"/> is 0 when no answer arrived.
/// </summary>
public sealed record HttpResult<T>(int Status, T? Body, string? Error)
{
    public bool IsSuccess => Error is null;
}

/// <summary>A request in flight; a routine can wait for it with <c>yield return new WaitUntil(() => op.IsDone)</c>.</summary>
public sealed class HttpOperation<T>
{
    /// <summary>True once <see cref="Result"/> is set; changes only on the main thread.</summary>
    public bool IsDone => Result is not null;

    public HttpResult<T>? Result { get; private set; }

    internal void Complete(HttpResult<T> result) => Result = result;
}

/// <summary>
/// HTTP GET for texts and pictures. Requests run off the main thread; the completion always runs on
/// the main loop (through the scene's dispatcher), exactly once, even on failure or time-out.
/// </summary>
public interface IHttp
{
    HttpOperation<string> GetText(string url, Action<HttpResult<string>>? onDone = null);

    HttpOperation<byte[]> GetBytes(string url, Action<HttpResult<byte[]>>? onDone = null);
}

/// <summary>An HTTP stand-in with no network: every request fails on the next frame with "offline".</summary>
public sealed class OfflineHttp : IHttp
{
    private readonly MainThreadDispatcher? _dispatcher;

    public OfflineHttp(MainThreadDispatcher? dispatcher = null) => _dispatcher = dispatcher;

    public HttpOperation<string> GetText(string url, Action<HttpResult<string>>? onDone = null) => Fail(onDone);

    public HttpOperation<byte[]> GetBytes(string url, Action<HttpResult<byte[]>>? onDone = null) => Fail(onDone);

    private HttpOperation<T> Fail<T>(Action<HttpResult<T>>? onDone)
    {
        var op = new HttpOperation<T>();
        var result = new HttpResult<T>(0, default, "offline");
        void Finish()
        {
            op.Complete(result);
            onDone?.Invoke(result);
        }

        if (_dispatcher is null)
        {
            Finish();
        }
        else
        {
            _dispatcher.Enqueue(Finish);
        }

        return op;
    }
}
