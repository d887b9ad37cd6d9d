namespace LadderQuiz.Server.Limits;

/// <summary>
/// The clock of the node's own deadlines and budgets (hello deadline, silence, rate limits). Tests pass a
/// simulated one; the runtime's own timers (Kestrel, SignalR, Orleans) keep the real clock.
/// </summary>
public sealed class ServerClock
{
    public ServerClock(TimeProvider time)
    {
        Time = time;
    }

    public TimeProvider Time { get; }
}
