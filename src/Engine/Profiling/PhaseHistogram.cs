namespace Engine;

/// <summary>
/// Durations in microseconds, counted into fixed bins so that recording never allocates and
/// any number of frames fits: tenths of a microsecond up to 409.6 µs, above that 128 bins per
/// doubling (under 0.8 % wide). The mean is kept exactly.
/// </summary>
public sealed class PhaseHistogram
{
    private const int LinearBins = 4096;
    private const int LinearBits = 12;
    private const int SubBits = 7;
    private const int SubBins = 1 << SubBits;
    private const int Octaves = 63 - LinearBits;
    private const double UnitsPerMicrosecond = 10.0;

    private readonly long[] bins = new long[LinearBins + (Octaves * SubBins)];
    private double sum;

    public long count { get; private set; }

    public double mean => count == 0 ? 0 : sum / count;

    public double total => sum;

    public void Add(double microseconds)
    {
        var value = Math.Max(0, microseconds);
        sum += value;
        count++;
        bins[BinOf((long)Math.Min(value * UnitsPerMicrosecond, long.MaxValue))]++;
    }

    /// <summary>
    /// The smallest recorded bin holding at least the fraction <paramref name="p"/> (0..1) of the
    /// samples at or below it, as microseconds: a bin's lower edge where bins are a tenth of a
    /// microsecond, its middle above; 0 without samples.
    /// </summary>
    public double Percentile(double p)
    {
        if (count == 0)
        {
            return 0;
        }

        var rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(p, 0, 1) * count));
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank)
            {
                return ValueOf(i) / UnitsPerMicrosecond;
            }
        }

        return ValueOf(bins.Length - 1) / UnitsPerMicrosecond;
    }

    public void Clear()
    {
        Array.Clear(bins);
        sum = 0;
        count = 0;
    }

    private static int BinOf(long units)
    {
        if (units < LinearBins)
        {
            return (int)units;
        }

        var octave = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)units);
        var sub = (int)((units >> (octave - SubBits)) & (SubBins - 1));
        return LinearBins + ((octave - LinearBits) * SubBins) + sub;
    }

    private static double ValueOf(int bin)
    {
        if (bin < LinearBins)
        {
            return bin;
        }

        var octave = ((bin - LinearBins) / SubBins) + LinearBits;
        var sub = (bin - LinearBins) % SubBins;
        var width = Math.Pow(2, octave - SubBits);
        return ((SubBins + sub) * width) + (width / 2);
    }
}
