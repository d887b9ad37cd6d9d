using System.Diagnostics;
using LadderQuiz.Menus;

namespace LadderQuiz.BlurBench;

/// <summary>Where a blur's time goes: one band on one thread, the pool's wake-up, and bands side by side.</summary>
internal static class Profile
{
    private const int Width = 1920;

    /// <summary>The same blur over and over with no refill between, for a sampling profiler.</summary>
    public static void Loop(int workers)
    {
        var pixels = BlurComparison.TestPicture(Width, 1080);
        using var filter = new GaussianBlurFilter(workers);
        for (var i = 0; i < 400; i++)
        {
            filter.Apply(pixels, Width, 1080, 8);
        }
    }

    public static void Run()
    {
        // A whole picture and one band of it (with and without the halo rows a band also reads), on one thread.
        foreach (var height in new[] { 1080, 175, 135 })
        {
            var source = BlurComparison.TestPicture(Width, height);
            var pixels = new byte[source.Length];
            using var filter = new GaussianBlurFilter(1);
            var median = Median(60, () => source.CopyTo(pixels, 0), () => filter.Apply(pixels, Width, height, 8));
            Console.WriteLine($"one thread {Width}x{height} σ 8: median {median:F3} ms");
        }

        // Eight separate bands on the pool: how much slower each gets beside the others, and when the last starts.
        using var pool = new BlurWorkers(Blur.MaxWorkers);
        var sources = new byte[8][];
        var bands = new byte[8][];
        var filters = new GaussianBlurFilter[8];
        for (var i = 0; i < 8; i++)
        {
            sources[i] = BlurComparison.TestPicture(Width, 175);
            bands[i] = new byte[sources[i].Length];
            filters[i] = new GaussianBlurFilter(1);
        }

        var starts = new long[8];
        var ends = new long[8];
        foreach (var parallel in new[] { 1, 2, 4, 8 })
        {
            var longest = new List<double>();
            var lastStart = new List<double>();
            for (var run = 0; run < 40; run++)
            {
                for (var i = 0; i < 8; i++)
                {
                    sources[i].CopyTo(bands[i], 0);
                }

                var begin = Stopwatch.GetTimestamp();
                pool.Run(parallel, i =>
                {
                    starts[i] = Stopwatch.GetTimestamp();
                    filters[i].Apply(bands[i], Width, 175, 8);
                    ends[i] = Stopwatch.GetTimestamp();
                });
                longest.Add(Enumerable.Range(0, parallel).Max(i => Stopwatch.GetElapsedTime(starts[i], ends[i]).TotalMilliseconds));
                lastStart.Add(Stopwatch.GetElapsedTime(begin, starts.Take(parallel).Max()).TotalMilliseconds);
            }

            longest.Sort();
            lastStart.Sort();
            Console.WriteLine($"{parallel} bands side by side: slowest band median {longest[20]:F3} ms, last band starts after {lastStart[20]:F3} ms");
        }

        foreach (var filter in filters)
        {
            filter.Dispose();
        }

        // How soon parked workers join a job: eight items of 1 ms each, 20 ms after the last job.
        using var parkedPool = new BlurWorkers(Blur.MaxWorkers);
        var firsts = new List<double>();
        var lasts = new List<double>();
        var itemStarts = new long[8];
        for (var run = 0; run < 40; run++)
        {
            Thread.Sleep(20);
            var begin = Stopwatch.GetTimestamp();
            parkedPool.Run(8, (item, _) =>
            {
                itemStarts[item] = Stopwatch.GetTimestamp();
                var until = itemStarts[item] + (Stopwatch.Frequency / 1000);
                while (Stopwatch.GetTimestamp() < until)
                {
                    Thread.SpinWait(10);
                }
            });
            var order = itemStarts.Select(t => Stopwatch.GetElapsedTime(begin, t).TotalMilliseconds).Order().ToArray();
            firsts.Add(order[1]);
            lasts.Add(order[^1]);
        }

        firsts.Sort();
        lasts.Sort();
        Console.WriteLine($"parked pool: first helper starts after {firsts[20]:F3} ms, last after {lasts[20]:F3} ms (medians of 40)");
    }

    private static double Median(int runs, Action setup, Action timed)
    {
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            setup();
            var start = Stopwatch.GetTimestamp();
            timed();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        times.Sort();
        return times[times.Count / 2];
    }
}
