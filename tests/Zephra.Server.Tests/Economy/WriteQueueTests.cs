/*
 * Tests `SqliteWriteQueue`, which runs units of work one after another on a single connection and
 * commits them in batches. The first two tests block the writer inside a unit with a pair of
 * events, so that what is waiting behind it is known exactly, and then release it. The last one
 * listens to the writer's metrics. Results are read back through the same queue, after the units
 * under test have finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Microsoft.Data.Sqlite;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Tests.Economy;

/// <summary>The writer's queue is bounded: a unit offered while it is full is refused at once, and nothing already queued is lost.</summary>
public sealed class WriteQueueTests : IDisposable
{
    /// <summary>
    /// One folder for each test case, as xUnit creates the class anew for every one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-queue-").FullName;

    /// <summary>
    /// Runs after the test body, when its `using` variables are disposed. Pooled connections are
    /// dropped before the delete because Windows won't delete a file that is still open.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task AFullQueueRefusesAtOnceAndTheUnitsItHoldsStillCommit()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "q.db")};Pooling=False");
        connection.Open();
        // Batches of one make the writer take only the first unit, and a capacity of one leaves
        // room for a single waiting unit, so the third has no place.
        using var queue = new SqliteWriteQueue(connection, maxBatch: 1, capacity: 1);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();

        // The writer takes the first unit and holds it; the second fills the queue.
        var first = queue.RunAsync(session =>
        {
            session.Execute("CREATE TABLE t (v INTEGER)");
            started.Set();
            // The time limit keeps a failed assertion from leaving the writer blocked for good.
            release.Wait(TimeSpan.FromSeconds(30));
            return 1;
        });
        // Without this wait the first unit might still be in the queue, and the second would be
        // refused in place of the third.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        var second = queue.RunAsync(session => session.Execute("INSERT INTO t VALUES (2)"));
        var third = queue.RunAsync(session => session.Execute("INSERT INTO t VALUES (3)"));

        // Checked before any await: the refusal must already be in the returned task while the
        // writer is still blocked. Awaiting first would hide a queue that waits and fails later.
        Assert.True(third.IsFaulted, "a unit offered to a full queue must fail at once, not wait");
        await Assert.ThrowsAsync<EconomyBusyException>(() => third);

        release.Set();
        Assert.Equal(1, await first);
        Assert.Equal(1, await second);
        // Only the second unit's row may be there, which shows that the refused unit didn't run
        // after all. It also shows that the queue accepts work again once it has drained.
        var rows = await queue.RunAsync(session => session.Scalar("SELECT group_concat(v) FROM t"));
        Assert.Equal("2", rows);
    }

    /// <summary>
    /// The failing unit is the first, an inner and the last of the five, since undoing it must work
    /// with units before it, after it or both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public async Task AUnitThatThrowsIsUndoneAloneAndEveryOtherUnitOfItsBatchCommitsOnce(int failing)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "f.db")};Pooling=False");
        connection.Open();
        using var queue = new SqliteWriteQueue(connection);
        await queue.RunAsync(session => session.Execute("CREATE TABLE t (v INTEGER)"));
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();

        // The writer holds one unit while the next five queue, so those five share one transaction.
        var holder = queue.RunAsync(session =>
        {
            started.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return 0;
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        // `ToArray` matters: it offers all five units now, while the writer is held. A lazy
        // sequence would offer nothing until it was read.
        var units = Enumerable.Range(0, 5).Select(i => queue.RunAsync(session =>
        {
            session.Execute("INSERT INTO t VALUES (@v)", ("@v", i));
            // The throw comes after the insert, so there is a row to undo.
            return i == failing ? throw new InvalidOperationException("refused " + i) : i;
        })).ToArray();
        release.Set();
        await holder;

        for (var i = 0; i < units.Length; i++)
        {
            if (i == failing)
            {
                Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => units[i])).Message);
            }
            else
            {
                Assert.Equal(i, await units[i]);
            }
        }
        // Catches lost and doubled rows alike. With unit 1 failing the text must be "0,2,3,4"; a
        // unit committed twice would show its number twice. The inner query sorts, as rows have no
        // promised order of their own.
        var rows = await queue.RunAsync(session => session.Scalar("SELECT group_concat(v, ',') FROM (SELECT v FROM t ORDER BY v)"));
        Assert.Equal(string.Join(',', Enumerable.Range(0, 5).Where(i => i != failing)), rows);
    }

    [Fact]
    public async Task TheWriterReportsEachTransactionAndEachUnitsWaitUnderItsDatabasesName()
    {
        // A `MeterListener` hears the whole process, including queues of tests running at the same
        // time. The unique name, sent as the "database" tag, lets `Note` keep only this queue's
        // figures.
        var name = "probe" + Guid.NewGuid().ToString("N");
        // Measurements arrive on the thread that records them, which needn't be the test's, hence
        // a concurrent collection.
        var seen = new ConcurrentQueue<(string Instrument, double Value)>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Zephra.Sqlite.Writer")
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        void Note(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            foreach (var tag in tags)
            {
                if (tag.Key == "database" && (string?)tag.Value == name)
                {
                    seen.Enqueue((instrument.Name, value));
                }
            }
        }
        // A listener receives only the number types it has a callback for, so `double` and `int`
        // are both registered, and before `Start`, so that nothing is missed.
        listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) => Note(instrument, value, tags));
        listener.SetMeasurementEventCallback<int>((instrument, value, tags, _) => Note(instrument, value, tags));
        listener.Start();

        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "m.db")};Pooling=False");
        connection.Open();
        // The block disposes the queue before the figures are read, so they aren't counted while
        // it is still in use.
        using (var queue = new SqliteWriteQueue(connection, name: name))
        {
            await queue.RunAsync(session => session.Execute("CREATE TABLE t (v INTEGER)"));
            await Task.WhenAll(Enumerable.Range(0, 3).Select(i => queue.RunAsync(session => session.Execute("INSERT INTO t VALUES (@v)", ("@v", i)))));
        }

        var figures = seen.ToArray();
        Assert.Equal(4, figures.Where(f => f.Instrument == "zephra.writer.batch.units").Sum(f => f.Value));
        Assert.Equal(4, figures.Count(f => f.Instrument == "zephra.writer.queue.wait"));
        var commits = figures.Count(f => f.Instrument == "zephra.writer.batch.commit");
        // Creating the table is awaited alone and takes one transaction. The three inserts may
        // share one or need up to three, depending on timing, which gives 2 to 4. Units and waits
        // are always 4.
        Assert.InRange(commits, 2, 4);
        Assert.Equal(commits, figures.Count(f => f.Instrument == "zephra.writer.batch.execute"));
        Assert.All(figures, f => Assert.True(f.Value >= 0));
    }
}
