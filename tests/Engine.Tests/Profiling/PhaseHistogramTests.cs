namespace Engine.Tests.Profiling;

public sealed class PhaseHistogramTests
{
    [Theory]
    // Tenth-of-a-microsecond bins: percentiles are exact, nearest rank.
    [InlineData(1, 100, 1, 0.95, 95.0)]
    [InlineData(1, 100, 1, 0.50, 50.0)]
    [InlineData(1, 100, 1, 1.00, 100.0)]
    [InlineData(1, 100, 1, 0.00, 1.0)]
    [InlineData(250, 250, 1, 0.95, 250.0)]
    // Above 409.6 µs a bin is under 0.8 % wide and reports its middle.
    [InlineData(1_000, 100_000, 1_000, 0.95, 95_000.0)]
    [InlineData(2_000_000, 2_000_000, 1, 0.95, 2_000_000.0)]
    public void Percentiles_of_known_samples(int from, int to, int step, double p, double expected)
    {
        var histogram = new PhaseHistogram();
        for (var v = from; v <= to; v += step)
        {
            histogram.Add(v);
        }

        Assert.Equal(expected, histogram.Percentile(p), expected * 0.008);
    }

    [Fact]
    public void The_mean_is_exact_and_clearing_empties_it()
    {
        var histogram = new PhaseHistogram();
        Assert.Equal((0L, 0.0, 0.0), (histogram.count, histogram.mean, histogram.Percentile(0.95)));

        foreach (var v in new[] { 0.25, 12_345.5, 7.0, -3.0 })
        {
            histogram.Add(v);
        }

        // A negative duration (a clock step) counts as zero.
        Assert.Equal((4L, (0.25 + 12_345.5 + 7.0) / 4), (histogram.count, histogram.mean));
        // 0.25 µs lies in the bin that starts at 0.2 µs.
        Assert.Equal(0.2, histogram.Percentile(0.5), 6);

        histogram.Clear();
        Assert.Equal((0L, 0.0, 0.0), (histogram.count, histogram.total, histogram.Percentile(1)));
    }
}
