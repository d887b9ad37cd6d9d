/*
 * Collects a node's relay counts and stage timings while it runs and turns them into a
 * MetricsReport on request. Callers report connections, events, refusals and room activity through
 * small methods built on interlocked updates, so no lock is needed. EventDelivered completes the
 * timing of one event from the stamps gathered on its way, while HubToRoom takes its samples
 * through its property. Reset starts a new measuring period, and Report reads the counters one
 * after another, not as one frozen snapshot.
 */
using System.Diagnostics;

namespace LadderQuiz.Server.Metrics;

/// <summary>
/// Counters and latencies of this node, read by the load generator through /metrics. The relay path is
/// timed in stages: hub entry → room grain → connection observer → written to the connection.
/// </summary>
public sealed class RelayMetrics
{
    /// <summary>
    /// Falls again as connections close, so it shows how many are open now; the counters below only
    /// rise between resets.
    /// </summary>
    private long _connections;
    private long _connectionsOpened;
    private long _eventsReceived;
    private long _eventsDelivered;
    private long _refused;
    private long _joinRandomMatched;
    private long _joinRandomFailed;
    private long _roomsCreated;

    public LatencyHistogram HubToRoom { get; } = new();

    public LatencyHistogram RoomToObserver { get; } = new();

    public LatencyHistogram ObserverToWritten { get; } = new();

    /// <summary>Hub entry to the event written to the receiver's connection.</summary>
    public LatencyHistogram Relay { get; } = new();

    public long Connections => Interlocked.Read(ref _connections);

    public void ConnectionOpened()
    {
        Interlocked.Increment(ref _connections);
        Interlocked.Increment(ref _connectionsOpened);
    }

    public void ConnectionClosed() => Interlocked.Decrement(ref _connections);

    public void EventReceived() => Interlocked.Increment(ref _eventsReceived);

    public void Refused() => Interlocked.Increment(ref _refused);

    public void JoinRandom(bool matched)
    {
        if (matched)
        {
            Interlocked.Increment(ref _joinRandomMatched);
        }
        else
        {
            Interlocked.Increment(ref _joinRandomFailed);
        }
    }

    public void RoomCreated() => Interlocked.Increment(ref _roomsCreated);

    /// <summary>
    /// The stamps are Stopwatch ticks, and the end time is taken here, so this must be called once
    /// the event has been written. If the room is reached 2 ms, the observer 3 ms and the write 7
    /// ms after hub entry, the stages record 1 ms and 4 ms, and Relay records 7 ms.
    /// </summary>
    public void EventDelivered(long hubStamp, long roomStamp, long observerStamp)
    {
        var written = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _eventsDelivered);
        RoomToObserver.RecordSince(roomStamp, observerStamp);
        ObserverToWritten.RecordSince(observerStamp, written);
        Relay.RecordSince(hubStamp, written);
    }

    /// <summary>
    /// Leaves both connection counters alone: connections opened before the reset still close after
    /// it, and zeroing _connections would then drive it below zero.
    /// </summary>
    public void Reset()
    {
        Interlocked.Exchange(ref _eventsReceived, 0);
        Interlocked.Exchange(ref _eventsDelivered, 0);
        Interlocked.Exchange(ref _refused, 0);
        Interlocked.Exchange(ref _joinRandomMatched, 0);
        Interlocked.Exchange(ref _joinRandomFailed, 0);
        Interlocked.Exchange(ref _roomsCreated, 0);
        HubToRoom.Reset();
        RoomToObserver.Reset();
        ObserverToWritten.Reset();
        Relay.Reset();
    }

    public MetricsReport Report(string node)
    {
        // CPU time, collection counts and GC pauses run from process start and are untouched by
        // Reset; to get the figures of one period, subtract two reports.
        using var process = Process.GetCurrentProcess();
        return new MetricsReport(
            node,
            Connections,
            Interlocked.Read(ref _connectionsOpened),
            Interlocked.Read(ref _eventsReceived),
            Interlocked.Read(ref _eventsDelivered),
            Interlocked.Read(ref _refused),
            Interlocked.Read(ref _joinRandomMatched),
            Interlocked.Read(ref _joinRandomFailed),
            Interlocked.Read(ref _roomsCreated),
            process.WorkingSet64,
            GC.GetTotalMemory(forceFullCollection: false),
            process.TotalProcessorTime.TotalSeconds,
            new RuntimeCounters(
                GC.CollectionCount(0),
                GC.CollectionCount(1),
                GC.CollectionCount(2),
                GC.GetTotalPauseDuration().TotalMilliseconds,
                ThreadPool.ThreadCount,
                ThreadPool.PendingWorkItemCount),
            HubToRoom.Summary(),
            RoomToObserver.Summary(),
            ObserverToWritten.Summary(),
            Relay.Summary());
    }
}
