using BenchmarkDotNet.Running;
using LadderQuiz.BlurBench;

// dotnet run -c Release --project bench/LadderQuiz.BlurBench -- --filter '*'     the side-by-side table
// dotnet run -c Release --project bench/LadderQuiz.BlurBench -- quick            ours only, a few seconds
if (args is ["quick", ..])
{
    QuickRun.Run();
}
else
{
    BenchmarkSwitcher.FromAssembly(typeof(BlurComparison).Assembly).Run(args);
}
