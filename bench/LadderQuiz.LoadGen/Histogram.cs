/*
 * Counts latencies in fixed buckets with interlocked updates, so several threads can record at
 * once, and walks the buckets upwards to answer percentiles.
 */
namespace LadderQuiz.LoadGen;

/// <summary>Microsecond latencies: 10 µs buckets up to 100 ms, 1 ms buckets up to 10 s, then one overflow bucket.</summary>
public sealed class Histogram
{
    private const int FineBuckets = 10_000;
    private const int Buckets = FineBuckets + 9_900 + 1;
    private readonly long[] _counts = new long[Buckets];
    private long _total;

    public long Count => Interlocked.Read(ref _total);

    public void Record(long micros)
    {
        // 123 µs goes to bucket 12 and 250,400 µs to 10,000 + 150. Negative values land in bucket
        // 0, and 10 s or more in the last.
        var bucket = micros < 100_000 ? (int)Math.Max(0, micros / 10) : (int)Math.Min(Buckets - 1, FineBuckets + ((micros - 100_000) / 1_000));
        Interlocked.Increment(ref _counts[bucket]);
        Interlocked.Increment(ref _total);
    }

    public void Reset()
    {
        Array.Clear(_counts);
        Interlocked.Exchange(ref _total, 0);
    }

    public double PercentileMillis(double quantile)
    {
        var total = Count;
        if (total == 0)
        {
            return 0;
        }

        var rank = (long)Math.Ceiling(quantile * total);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= rank)
            {
                // Reports the bucket's upper edge: bucket 12 gives 0.13 ms, bucket 10,150 gives
                // 251 ms.
                return i < FineBuckets ? (i + 1) * 10 / 1000.0 : 100 + (i - FineBuckets + 1);
            }
        }

        return double.PositiveInfinity;
    }
}
