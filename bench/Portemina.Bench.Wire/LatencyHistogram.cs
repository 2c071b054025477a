using System.Text.Json.Serialization;

namespace Portemina.Bench.Wire;

/// <summary>
/// Microsecond values in buckets of about 1.6 % width (64 buckets per power of two), from 1 µs to about an hour:
/// counting costs an add, nothing is allocated, and histograms of many threads and processes merge by adding.
/// </summary>
public sealed class LatencyHistogram
{
    private const int SubBuckets = 64;
    private const int Powers = 32;

    [JsonInclude]
    public long[] Counts = new long[SubBuckets * Powers];

    public void Record(long micros)
    {
        if (micros < 1)
            micros = 1;
        int power = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)micros);
        int sub = power < 6 ? (int)(micros << (6 - power)) - SubBuckets : (int)(micros >> (power - 6)) - SubBuckets;
        int index = Math.Min(Counts.Length - 1, power * SubBuckets + sub);
        Counts[index]++;
    }

    public void Add(LatencyHistogram other)
    {
        for (int i = 0; i < Counts.Length; i++)
            Counts[i] += other.Counts[i];
    }

    public long Total
    {
        get
        {
            long total = 0;
            foreach (long c in Counts)
                total += c;
            return total;
        }
    }

    /// <summary>The value at quantile q, in milliseconds (the bucket's upper edge); NaN when empty.</summary>
    public double QuantileMs(double q)
    {
        long total = Total;
        if (total == 0)
            return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(q * total));
        long seen = 0;
        for (int i = 0; i < Counts.Length; i++)
        {
            seen += Counts[i];
            if (seen >= rank)
                return UpperMicros(i) / 1000.0;
        }
        return UpperMicros(Counts.Length - 1) / 1000.0;
    }

    public double MaxMs
    {
        get
        {
            for (int i = Counts.Length - 1; i >= 0; i--)
                if (Counts[i] > 0)
                    return UpperMicros(i) / 1000.0;
            return double.NaN;
        }
    }

    private static double UpperMicros(int index)
    {
        int power = index / SubBuckets, sub = index % SubBuckets;
        return Math.Pow(2, power) * (1 + (sub + 1) / (double)SubBuckets);
    }
}
