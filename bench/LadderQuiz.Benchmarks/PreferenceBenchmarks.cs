/*
 * Times one statistic increase against a preference store kept in a temporary directory, which
 * setup creates and cleanup deletes with its contents.
 */
using BenchmarkDotNet.Attributes;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Benchmarks;

/// <summary>A preference setter with its flush to disk (write, fsync, rename).</summary>
[ShortRunJob]
public class PreferenceBenchmarks
{
    private readonly GameContext _context = new("bench");
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        using var scope = _context.Enter();
        _dir = Directory.CreateTempSubdirectory("lq-bench-").FullName;
        // Assigned inside the context's scope; the benchmark enters the same context before it
        // touches preferences.
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(_dir, "preferences.json"));
        // Seeds KEY_0 to KEY_24, so the timed write doesn't start from an empty store.
        for (var i = 0; i < 25; i++)
        {
            PlayerPrefs.SetInt($"KEY_{i}", i);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void IncreaseStatisticWithFlush()
    {
        using var scope = _context.Enter();
        PlayerPrefsController.increaseStastistic(PrefsOptions.WINS);
    }
}
