/*
 * Runs DesktopHttp against a real web server on this machine and checks how answers, failures and
 * timeouts get back to the game loop. xUnit starts the server through InitializeAsync before each
 * test and stops it through DisposeAsync afterwards. Results are handed over through the scene's
 * dispatcher, so a test has to keep stepping the host, usually with StepUntil, before it can see
 * an operation as done.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public sealed class HttpTests : IAsyncLifetime
{
    private WebApplication? _app;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real
        // address is known only once the server listens, which is why _base is read after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/zrk/api/get_val", () => Results.Text("{\"status\":\"0\"}", "application/json"));
        _app.MapGet("/missing", () => Results.Text("nope", statusCode: 404));
        // Far slower than the 300 ms limit in SlowAnswerTimesOut, but quicker than StepUntil's
        // default 30 s. A client that ignored its limit would still finish, and the test would
        // fail on the missing error text.
        _app.MapGet("/slow", async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20));
            return "late";
        });
        _app.MapGet("/pic", () => Results.Bytes([0x89, 0x50, 0x4e, 0x47], "image/png"));
        await _app.StartAsync();
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs a frame before each check, since results become visible only when a frame has delivered
    /// them. Returns false once the limit has passed, which one test expects as its good outcome.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done, TimeSpan? limit = null)
    {
        // Real network work: wait in wall time, pumping frames like the game loop.
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            if (done())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    [Theory]
    [InlineData("/zrk/api/get_val", 200, "{\"status\":\"0\"}", null)]
    [InlineData("/missing", 404, "nope", "HTTP 404")]
    public void TextAnswerArrivesOnTheMainLoop(string path, int status, string body, string? error)
    {
        var host = new HeadlessHost();
        using var http = new DesktopHttp(host.Scene.Dispatcher, host.Scene.Log);
        HttpResult<string>? seen = null;
        // No managed thread has the id -1, so the comparison below cannot pass unless the callback
        // ran.
        int thread = -1;
        var op = http.GetText(_base + path, r =>
        {
            seen = r;
            thread = Environment.CurrentManagedThreadId;
        });

        Assert.True(StepUntil(host, () => seen is not null));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // A 404 keeps its status and body beside the error text, so a caller can still read what
        // the server said.
        Assert.Equal((status, body, error), (seen!.Status, seen.Body, seen.Error));
        Assert.Same(seen, op.Result);
        Assert.Equal(error is null, seen.IsSuccess);
    }

    [Fact]
    public void ImageBytesArrive()
    {
        var host = new HeadlessHost();
        using var http = new DesktopHttp(host.Scene.Dispatcher, host.Scene.Log);
        var op = http.GetBytes(_base + "/pic");
        Assert.True(StepUntil(host, () => op.IsDone));
        Assert.Equal([0x89, 0x50, 0x4e, 0x47], op.Result!.Body);
    }

    [Fact]
    public void SlowAnswerTimesOut()
    {
        var host = new HeadlessHost();
        using var http = new DesktopHttp(host.Scene.Dispatcher, host.Scene.Log, TimeSpan.FromMilliseconds(300));
        var op = http.GetText(_base + "/slow");
        Assert.True(StepUntil(host, () => op.IsDone));
        Assert.Equal("timed out", op.Result!.Error);
    }

    /// <summary>
    /// On Unix, .NET parses "/relative/path" as an absolute file address, so testing for an
    /// absolute address is not enough; the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public void OnlyHttpAddressesAreFetched(string url)
    {
        var host = new HeadlessHost();
        using var http = new DesktopHttp(host.Scene.Dispatcher, host.Scene.Log);
        var op = http.GetText(url);
        // The refusal is not delivered inside GetText. The operation is still open on return and
        // completes in the next frame, with status 0 because no response was received.
        Assert.False(op.IsDone);
        host.Step();
        Assert.False(op.Result!.IsSuccess);
        Assert.Equal(0, op.Result.Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RequestsMadeBeforeTheServerIsReadyAreSentOnceItIs(bool startFails)
    {
        var host = new HeadlessHost();
        var ready = new TaskCompletionSource();
        using var http = new DesktopHttp(host.Scene.Dispatcher, host.Scene.Log, ready: ready.Task);
        var op = http.GetText(_base + "/zrk/api/get_val");

        // A request sent at once would have its answer from this local server well within these frames.
        Assert.False(StepUntil(host, () => op.IsDone, TimeSpan.FromMilliseconds(300)), "the request did not wait for the server");
        if (startFails)
        {
            // A failed start releases the waiting request just as a successful one does. It gets a
            // 200 here because the test's own server is running either way.
            ready.SetException(new InvalidOperationException("the server could not start"));
        }
        else
        {
            ready.SetResult();
        }

        Assert.True(StepUntil(host, () => op.IsDone));
        Assert.Equal((200, "{\"status\":\"0\"}"), (op.Result!.Status, op.Result.Body));
    }

    [Fact]
    public void RefusedConnectionIsAnErrorNotACrash()
    {
        var host = new HeadlessHost();
        using var http = new DesktopHttp(host.Scene.Dispatcher, host.Scene.Log);
        // Nothing is expected to listen on port 1, so the connection fails at once; the failure
        // must end up in the result and not as an exception.
        var op = http.GetText("http://127.0.0.1:1/");
        Assert.True(StepUntil(host, () => op.IsDone));
        Assert.False(op.Result!.IsSuccess);
    }
}
