/*
 * Carries one reading of a node's counters, process figures and latency summaries;
 * RelayMetrics.Report fills it by position, so reordering the parameters affects that call.
 */
namespace LadderQuiz.Server.Metrics;

public sealed record MetricsReport(
    string Node,
    long Connections,
    long ConnectionsOpened,
    long EventsReceived,
    long EventsDelivered,
    long Refused,
    long JoinRandomMatched,
    long JoinRandomFailed,
    long RoomsCreated,
    long WorkingSetBytes,
    long ManagedHeapBytes,
    double CpuSeconds,
    RuntimeCounters Runtime,
    LatencySummary HubToRoom,
    LatencySummary RoomToObserver,
    LatencySummary ObserverToWritten,
    LatencySummary Relay);
