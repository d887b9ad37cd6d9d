using BenchmarkDotNet.Running;
using LadderQuiz.BlurBench;

// dotnet run -c Release --project bench/LadderQuiz.BlurBench -- --filter '*'     the side-by-side table
// dotnet run -c Release --project bench/LadderQuiz.BlurBench -- quick            ours only, a few seconds
// dotnet run -c Release --project bench/LadderQuiz.BlurBench -- profile          one band, the pool, bands side by side
// dotnet run -c Release --project bench/LadderQuiz.BlurBench -- loop N           400 blurs on N workers, for a profiler
if (args is ["quick", ..])
{
    QuickRun.Run();
}
else if (args is ["profile", ..])
{
    Profile.Run();
}
else if (args is ["loop", var workers])
{
    Profile.Loop(int.Parse(workers, System.Globalization.CultureInfo.InvariantCulture));
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(BlurComparison).Assembly).Run(args);
}
