using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/LadderQuiz.Benchmarks -- --filter '*'   (see bench/README.md)
BenchmarkSwitcher.FromAssembly(typeof(LadderQuiz.Benchmarks.FrameBenchmarks).Assembly).Run(args);
