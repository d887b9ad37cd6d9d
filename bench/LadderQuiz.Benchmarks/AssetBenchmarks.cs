using BenchmarkDotNet.Attributes;
using LadderQuiz.Engine;
using LadderQuiz.Testing;

namespace LadderQuiz.Benchmarks;

/// <summary>Checking every shipped font, sound and music file against the asset manifest, as the game does at start.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AssetBenchmarks
{
    [Benchmark]
    public int CheckEveryAssetAgainstTheManifest() => AssetManifest.Read(RepoPaths.Assets).CheckAll().Count;
}
