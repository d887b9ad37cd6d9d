using System.Diagnostics;
using LadderQuiz.Menus;

namespace LadderQuiz.BlurBench;

/// <summary>
/// Ours alone with 1 and 8 workers: median and slowest of 40 blurs per case, for quick looks while tuning. The blurs
/// follow each other closely (the workers are still awake); the "parked" lines leave 20 ms between blurs, so every
/// blur starts from parked workers, as the menu's does.
/// </summary>
internal static class QuickRun
{
    public static void Run()
    {
        // The figures mean little without the machine's load beside them.
        Console.WriteLine($"load average {LoadAverage()}");
        foreach (var (width, height) in new[] { (1920, 1080), (3840, 2160) })
        {
            var source = BlurComparison.TestPicture(width, height);
            var pixels = new byte[source.Length];
            foreach (var (workers, parked) in new[] { (1, false), (8, false), (8, true) })
            {
                using var filter = new GaussianBlurFilter(workers);
                foreach (var sigma in new[] { 2, 8, 20 })
                {
                    var times = new List<double>();
                    var runs = new List<int>();
                    for (var i = 0; i < 40; i++)
                    {
                        source.CopyTo(pixels, 0);
                        if (parked)
                        {
                            Thread.Sleep(20);
                        }

                        var start = Stopwatch.GetTimestamp();
                        filter.Apply(pixels, width, height, sigma);
                        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        runs.Add(filter.LastRuns);
                    }

                    times.Sort();
                    runs.Sort();
                    Console.WriteLine($"[{LoadAverage()}] {width}x{height} σ {sigma,2} workers {filter.Workers}{(parked ? " parked" : "")} {filter.Lanes}: median {times[times.Count / 2],7:F2} ms  min {times[0],7:F2}  max {times[^1],7:F2}  runs {runs[runs.Count / 2]} ({runs[0]}–{runs[^1]})");
                }
            }
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
