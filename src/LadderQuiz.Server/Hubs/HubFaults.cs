using LadderQuiz.Server.Limits;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// Logs failures of the calls the hub makes into the cluster: one line per cause (call and exception
/// type) at most every ten seconds, with the count of those held back, never a stack trace per event.
/// </summary>
public sealed class HubFaults
{
    private readonly LogThrottle _throttle;
    private readonly ILogger<HubFaults> _logger;

    public HubFaults(ServerClock clock, ILogger<HubFaults> logger)
    {
        _throttle = new LogThrottle(clock.Time, TimeSpan.FromSeconds(10));
        _logger = logger;
    }

    public void Report(string call, Exception exception)
    {
        var cause = call + ":" + exception.GetType().Name;
        if (_throttle.ShouldLog(cause, out var suppressed))
        {
            _logger.LogWarning("{Call} failed: {Type}: {Message} ({Suppressed} more like it not logged)", call, exception.GetType().Name, exception.Message, suppressed);
        }
    }
}
