using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Mastering;

/// <summary>
/// An offline look-ahead limiter: the gain starts falling a few milliseconds before each peak and recovers
/// smoothly after, so loud transients are tamed without the crackle of clipping.
/// </summary>
public static class PeakLimiter
{
    public static Signal Apply(Signal signal, double ceiling, double lookaheadSeconds = 0.002, double releaseSeconds = 0.06)
    {
        var s = signal.Samples;
        var n = s.Length;
        var half = Math.Max(1, Signal.ToSamples(lookaheadSeconds));
        var needed = new double[n];
        for (var i = 0; i < n; i++)
        {
            var a = Math.Abs(s[i]);
            needed[i] = a > ceiling ? ceiling / a : 1;
        }

        // Minimum over ±2·half, then a ±half moving average: every sample's gain stays at or below what its own
        // peak needs, and the gain never jumps.
        var floor = SlidingMinimum(needed, 2 * half);
        var gain = MovingAverage(floor, half);
        var recover = 1 - Math.Exp(-1 / (releaseSeconds * Signal.Rate));
        var current = 1.0;
        for (var i = 0; i < n; i++)
        {
            current = Math.Min(gain[i], current + (1 - current) * recover);
            s[i] *= current;
            s[i] = Math.Clamp(s[i], -ceiling, ceiling);
        }

        return signal;
    }

    private static double[] SlidingMinimum(double[] x, int radius)
    {
        var n = x.Length;
        var result = new double[n];
        var window = new LinkedList<int>();
        var next = 0;
        for (var i = 0; i < n; i++)
        {
            for (; next < n && next <= i + radius; next++)
            {
                while (window.Count > 0 && x[window.Last!.Value] >= x[next])
                {
                    window.RemoveLast();
                }

                window.AddLast(next);
            }

            while (window.First!.Value < i - radius)
            {
                window.RemoveFirst();
            }

            result[i] = x[window.First.Value];
        }

        return result;
    }

    private static double[] MovingAverage(double[] x, int radius)
    {
        var n = x.Length;
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + x[i];
        }

        var result = new double[n];
        for (var i = 0; i < n; i++)
        {
            var lo = Math.Max(0, i - radius);
            var hi = Math.Min(n - 1, i + radius);
            result[i] = (prefix[hi + 1] - prefix[lo]) / (hi - lo + 1);
        }

        return result;
    }
}
