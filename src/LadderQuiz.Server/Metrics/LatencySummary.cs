namespace LadderQuiz.Server.Metrics;

/// <summary>Percentiles in microseconds.</summary>
public sealed record LatencySummary(long Count, double MeanMicros, long P50, long P90, long P99, long P999);
