using System.Globalization;

// dotnet run -c Release --project bench/LadderQuiz.DuelBench -- [runs]
// Time from the second player's press to the first question shown on both, over loopback.
await LadderQuiz.DuelBench.DuelLatency.RunAsync(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5);
