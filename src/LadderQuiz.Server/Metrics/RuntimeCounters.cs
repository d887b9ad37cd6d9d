namespace LadderQuiz.Server.Metrics;

/// <summary>Where a node's time goes besides the relay: garbage collections, their pauses, the thread pool.</summary>
public sealed record RuntimeCounters(
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections,
    double GcPauseMillis,
    int ThreadPoolThreads,
    long ThreadPoolQueue);
