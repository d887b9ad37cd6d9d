/*
 * Counts latencies in fixed buckets that grow coarser with size, so percentiles can be read
 * without storing samples. RecordSince turns two Stopwatch stamps into microseconds and passes
 * them to Record, which finds the slot through BucketOf; Percentile walks the slots and answers
 * through UpperBoundOf. These two mappings rest on the same bucket constants and must change
 * together. Threads share the counters without a lock, so a reading taken during recording can be
 * slightly out of step.
 */
using System.Diagnostics;

namespace LadderQuiz.Server.Metrics;

/// <summary>
/// A lock-free latency histogram: 10 µs steps up to 1 ms, 100 µs steps up to 10 ms, 1 ms steps up to
/// 100 ms, 100 ms steps up to 10 s. Recording is one interlocked increment.
/// </summary>
public sealed class LatencyHistogram
{
    private const int FineBuckets = 100;
    private const int MediumBuckets = 90;
    private const int CoarseBuckets = 90;
    private const int SlowBuckets = 99;
    private const int Buckets = FineBuckets + MediumBuckets + CoarseBuckets + SlowBuckets + 1;

    private readonly long[] _counts = new long[Buckets];
    private long _total;
    private long _sumMicros;

    public long Count => Interlocked.Read(ref _total);

    public void RecordSince(long startTimestamp) => RecordSince(startTimestamp, Stopwatch.GetTimestamp());

    public void RecordSince(long startTimestamp, long endTimestamp)
    {
        var micros = (long)((endTimestamp - startTimestamp) * 1_000_000.0 / Stopwatch.Frequency);
        // A negative difference counts as 0, because BucketOf would turn a larger negative value
        // into a negative index.
        Record(Math.Max(0, micros));
    }

    public void Record(long micros)
    {
        // The slot goes up before the total, so a concurrent Percentile finds in the slots at
        // least as many samples as its total claims.
        Interlocked.Increment(ref _counts[BucketOf(micros)]);
        Interlocked.Increment(ref _total);
        Interlocked.Add(ref _sumMicros, micros);
    }

    public void Reset()
    {
        for (var i = 0; i < _counts.Length; i++)
        {
            Interlocked.Exchange(ref _counts[i], 0);
        }

        Interlocked.Exchange(ref _total, 0);
        Interlocked.Exchange(ref _sumMicros, 0);
    }

    /// <summary>The upper bound, in microseconds, of the bucket holding the given quantile (0..1).</summary>
    public long Percentile(double quantile)
    {
        var total = Count;
        if (total == 0)
        {
            return 0;
        }

        // With 3 samples the median has rank 2, so the walk stops at the slot where the running
        // count reaches 2.
        var rank = (long)Math.Ceiling(quantile * total);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= rank)
            {
                return UpperBoundOf(i);
            }
        }

        // Reached when a concurrent Reset empties slots after the total was read.
        return UpperBoundOf(_counts.Length - 1);
    }

    public double MeanMicros => Count == 0 ? 0 : (double)Interlocked.Read(ref _sumMicros) / Count;

    public LatencySummary Summary() => new(Count, Math.Round(MeanMicros, 1), Percentile(0.5), Percentile(0.9), Percentile(0.99), Percentile(0.999));

    /// <summary>
    /// For example, 1,250 µs gives 100 + 250 / 100 = slot 102, whose upper bound is 1,300; values
    /// from 10 s up share the last slot, 379.
    /// </summary>
    internal static int BucketOf(long micros) => micros switch
    {
        < 1_000 => (int)(micros / 10),
        < 10_000 => FineBuckets + (int)((micros - 1_000) / 100),
        < 100_000 => FineBuckets + MediumBuckets + (int)((micros - 10_000) / 1_000),
        < 10_000_000 => FineBuckets + MediumBuckets + CoarseBuckets + (int)((micros - 100_000) / 100_000),
        _ => Buckets - 1,
    };

    internal static long UpperBoundOf(int bucket) => bucket switch
    {
        < FineBuckets => (bucket + 1) * 10L,
        < FineBuckets + MediumBuckets => 1_000 + ((bucket - FineBuckets + 1) * 100L),
        < FineBuckets + MediumBuckets + CoarseBuckets => 10_000 + ((bucket - FineBuckets - MediumBuckets + 1) * 1_000L),
        < Buckets - 1 => 100_000 + ((bucket - FineBuckets - MediumBuckets - CoarseBuckets + 1) * 100_000L),
        _ => long.MaxValue,
    };
}
