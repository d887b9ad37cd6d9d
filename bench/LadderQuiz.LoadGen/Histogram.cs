namespace LadderQuiz.LoadGen;

/// <summary>Microsecond latencies in 10 µs buckets up to 100 ms, then one overflow bucket.</summary>
public sealed class Histogram
{
    private const int Buckets = 10_001;
    private readonly long[] _counts = new long[Buckets];
    private long _total;

    public long Count => Interlocked.Read(ref _total);

    public void Record(long micros)
    {
        var bucket = (int)Math.Clamp(micros / 10, 0, Buckets - 1);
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
                return (i + 1) * 10 / 1000.0;
            }
        }

        return double.PositiveInfinity;
    }
}
