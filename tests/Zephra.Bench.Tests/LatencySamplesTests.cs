using Zephra.Bench.Load;

namespace Zephra.Bench.Tests;

/// <summary>The load bench's latency figures: nearest-rank percentiles and the arrival windows they are taken over.</summary>
public sealed class LatencySamplesTests
{
    public static TheoryData<long[], double, long?> Percentiles => new()
    {
        { [], 0.5, null },
        { [7], 0.0, 7 },
        { [7], 0.99, 7 },
        { [1, 2], 0.5, 1 },
        { [1, 2], 0.51, 2 },
        { [1, 2, 3, 4], 0.75, 3 },
        { Enumerable.Range(1, 100).Select(i => (long)i).ToArray(), 0.50, 50 },
        { Enumerable.Range(1, 100).Select(i => (long)i).ToArray(), 0.99, 99 },
        { Enumerable.Range(1, 100).Select(i => (long)i).ToArray(), 0.991, 100 },
        { Enumerable.Range(1, 100).Select(i => (long)i).ToArray(), 1.0, 100 },
        // 199 fast samples and one slow one: the slow one is the max, not the p99.
        { [.. Enumerable.Repeat(10L, 199), 5000], 0.99, 10 },
        { [.. Enumerable.Repeat(10L, 199), 5000], 1.0, 5000 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void PercentileIsTheNearestRank(long[] sorted, double fraction, long? expected) =>
        Assert.Equal(expected, LatencySamples.Percentile(sorted, fraction));

    [Fact]
    public void WindowsPickSamplesByArrivalAndMergeClientsSorted()
    {
        var first = new LatencySamples();
        first.Add(arrivedAtTicks: 5, micros: 900);  // before the window: a warm-up sample
        first.Add(arrivedAtTicks: 10, micros: 30);
        first.Add(arrivedAtTicks: 19, micros: 10);
        var second = new LatencySamples();
        second.Add(arrivedAtTicks: 12, micros: 20);
        second.Add(arrivedAtTicks: 20, micros: 800); // at the end: outside

        Assert.Equal([10, 20, 30], LatencySamples.SortedMicros([first, second], fromTicks: 10, toTicks: 20));
        Assert.Equal([10, 20, 30, 800, 900], LatencySamples.SortedMicros([first, second], 0, long.MaxValue));
    }
}
