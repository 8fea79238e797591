using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Support;

/// <summary>
/// HTTP that records each GET and answers it only when the test says so, on the main loop like the
/// real service (the completion runs in the next frame's dispatcher phase).
/// </summary>
public sealed class ScriptedHttp(Scene scene) : IHttp
{
    private readonly List<Action<HttpResult<string>>> _pendingText = [];

    public List<string> Requests { get; } = [];

    /// <summary>Requests still waiting for an answer.</summary>
    public int Pending => _pendingText.Count;

    public HttpOperation<string> GetText(string url, Action<HttpResult<string>>? onDone = null)
    {
        Requests.Add(url);
        var op = new HttpOperation<string>();
        _pendingText.Add(result =>
        {
            op.Complete(result);
            onDone?.Invoke(result);
        });
        return op;
    }

    public HttpOperation<byte[]> GetBytes(string url, Action<HttpResult<byte[]>>? onDone = null)
    {
        Requests.Add(url);
        var op = new HttpOperation<byte[]>();
        var failed = new HttpResult<byte[]>(0, null, "no pictures here");
        scene.Dispatcher.Enqueue(() =>
        {
            op.Complete(failed);
            onDone?.Invoke(failed);
        });
        return op;
    }

    /// <summary>Answers every waiting text request: 200 with a body, or a network error.</summary>
    public void AnswerAll(bool success, string body = "ok")
    {
        var result = success ? new HttpResult<string>(200, body, null) : new HttpResult<string>(0, null, "unreachable");
        foreach (var finish in _pendingText)
        {
            scene.Dispatcher.Enqueue(() => finish(result));
        }

        _pendingText.Clear();
    }
}
