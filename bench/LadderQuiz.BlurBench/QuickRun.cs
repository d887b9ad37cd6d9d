using System.Diagnostics;
using LadderQuiz.Menus;

namespace LadderQuiz.BlurBench;

/// <summary>Ours alone with 1 and 8 workers: median and slowest of 40 blurs per case, for quick looks while tuning.</summary>
internal static class QuickRun
{
    public static void Run()
    {
        {
            var rgba = BlurComparison.TestPicture(1920, 1080);
            var outRow = new byte[1920 * 4];
            var divider = Divider.For(7);
            for (var rep = 0; rep < 5; rep++)
            {
                var start = Stopwatch.GetTimestamp();
                for (var y = 0; y < 1080; y++)
                {
                    BoxBlurPipeline.BlurRow(rgba.AsSpan(y * 7680, 7680), outRow, 7, divider);
                }

                Console.WriteLine($"one horizontal pass over 1920x1080: {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2} ms");
            }
        }

        foreach (var (width, height) in new[] { (1920, 1080), (3840, 2160) })
        {
            var source = BlurComparison.TestPicture(width, height);
            var pixels = new byte[source.Length];
            foreach (var workers in new[] { 1, 8 })
            {
                using var filter = new GaussianBlurFilter(workers);
                foreach (var sigma in new[] { 2, 8, 20 })
                {
                    var times = new List<double>();
                    for (var i = 0; i < 40; i++)
                    {
                        source.CopyTo(pixels, 0);
                        var start = Stopwatch.GetTimestamp();
                        filter.Apply(pixels, width, height, sigma);
                        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }

                    times.Sort();
                    Console.WriteLine($"{width}x{height} σ {sigma,2} workers {filter.Workers}: median {times[times.Count / 2],7:F2} ms  min {times[0],7:F2}  max {times[^1],7:F2}");
                }
            }
        }
    }
}
