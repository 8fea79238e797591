/*
 * Tests how the library tells its owner that events are waiting: EventsWaiting is raised when an
 * event is queued, and Update then hands the queued events to the listener. The first test turns
 * signals into semaphore permits and calls Update only on a permit, the second has eight threads
 * send at once and checks what comes back, and the third counts signals without starting a server.
 * Answered and UdpAnswers read the listener's record anew at each call, so they show progress
 * between updates.
 */
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Tests.Net;

namespace Zephra.EndToEnd.Tests;

/// <summary>The library's wake signal: a loop that calls Update only when woken misses nothing.</summary>
public sealed class EventsWaitingTests
{
    [Fact]
    public async Task AClientUpdatedOnlyWhenSignalledHearsEveryEventInOrder()
    {
        await using var server = await TestServer.StartAsync();
        using var bob = new TestClient("bob", server.Port);
        using var signals = new SemaphoreSlim(0);
        // Set before Connect so that the first event is signalled too. The semaphore keeps a
        // permit released before anyone waits, so a signal between two waits is not lost.
        bob.Client.EventsWaiting = () => signals.Release();

        bob.Client.Connect("bob", TestClient.AuthData("bob"));
        await UpdateWhenSignalledAsync(bob, signals, () => bob.Heard.All.Any(h => h.Name == nameof(RecordingListener.onConnectDone)));
        Assert.Equal(new ConnectEvent(ResultCode.Success), bob.Heard.All.Single(h => h.Name == nameof(RecordingListener.onConnectDone)).Payload);

        var names = Enumerable.Range(0, 30).Select(i => "user" + i).ToList();
        foreach (var name in names)
        {
            bob.Client.GetLiveUserInfo(name);
        }

        await UpdateWhenSignalledAsync(bob, signals, () => Answered(bob).Count() == names.Count);
        Assert.Equal(names, Answered(bob));
    }

    [Fact]
    public async Task RequestsMadeOnManyThreadsAtOnceAreAllSentInEachThreadsOrder()
    {
        // Whichever thread finds no write under way writes its frame itself; the others leave
        // theirs to it. A frame left behind in that hand-over would never be answered, and two
        // threads writing at once would break the socket.
        await using var server = await TestServer.StartAsync(s => s.FloodLimitPerSecond = 0);
        using var bob = new TestClient("bob", server.Port);
        bob.Client.Connect("bob", TestClient.AuthData("bob"));
        Assert.Equal(ResultCode.Success, (await bob.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);

        const int threads = 8;
        const int each = 150;
        // The barrier holds the eight senders until the last has arrived, so that their requests
        // collide; LongRunning asks for threads outside the pool, where blocked ones could delay
        // the rest.
        using var start = new Barrier(threads);
        var senders = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(
            () =>
            {
                start.SignalAndWait();
                for (var i = 0; i < each; i++)
                {
                    bob.Client.GetLiveUserInfo($"t{t}-{i}");
                }
            },
            TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(senders);

        var deadline = DateTime.UtcNow + TestClient.Patience;
        while (Answered(bob).Count() < threads * each && DateTime.UtcNow < deadline)
        {
            bob.Client.Update();
            await Task.Delay(5);
        }

        var answered = Answered(bob).ToList();
        Assert.Equal(threads * each, answered.Count);
        for (var t = 0; t < threads; t++)
        {
            var prefix = $"t{t}-";
            // Answers to different threads may interleave freely; within one prefix they must run
            // from 0 to 149 without a gap.
            Assert.Equal(Enumerable.Range(0, each).Select(i => prefix + i), answered.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void TheSignalIsRaisedOnceAnUpdateAndAFailingSignalLosesNoEvent()
    {
        using var client = new TestClient("dev1", port: 9);
        var raised = 0;
        client.Client.EventsWaiting = () => raised++;

        // Two InitUDP calls raise one signal, as no Update came between them; Update then delivers
        // both answers and rearms the signal, so the third call brings raised to 2.
        client.Client.InitUDP();
        client.Client.InitUDP();
        Assert.Equal(1, raised);
        client.Client.Update();
        Assert.Equal(2, UdpAnswers(client));
        client.Client.InitUDP();
        Assert.Equal(2, raised);
        client.Client.Update();

        client.Client.EventsWaiting = () => throw new InvalidOperationException("waiter bug");
        // The throwing callback must neither reach this caller nor drop the event: the fourth
        // answer still arrives with Update, and the exception's text lands in the log.
        client.Client.InitUDP();
        client.Client.Update();
        Assert.Equal(4, UdpAnswers(client));
        Assert.Contains(client.Heard.Logs, l => l.Contains("waiter bug", StringComparison.Ordinal));
    }

    private static IEnumerable<string> Answered(TestClient client) =>
        client.Heard.All.Where(h => h.Name == nameof(RecordingListener.onGetLiveUserInfoDone)).Select(h => ((LiveUserInfoEvent)h.Payload).Name);

    private static int UdpAnswers(TestClient client) => client.Heard.All.Count(h => h.Name == nameof(RecordingListener.onInitUDPDone));

    /// <summary>Calls Update only after a signal, until <paramref name="done"/>; a signal that never comes fails the test.</summary>
    private static async Task UpdateWhenSignalledAsync(TestClient client, SemaphoreSlim signals, Func<bool> done)
    {
        // The condition is tested before each wait, as one Update may deliver several events for a
        // single signal and leave no further permit to wait for.
        while (!done())
        {
            Assert.True(await signals.WaitAsync(TestClient.Patience), "events waited but no signal came");
            client.Client.Update();
        }
    }
}
