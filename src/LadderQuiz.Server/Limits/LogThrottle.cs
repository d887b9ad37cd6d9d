namespace LadderQuiz.Server.Limits;

/// <summary>
/// Lets one log line per cause through per window and counts the rest, so a fault that repeats for every
/// message (a lost room, a refused address) cannot fill the log.
/// </summary>
public sealed class LogThrottle
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _window;
    private readonly Dictionary<string, (long Since, int Suppressed)> _causes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public LogThrottle(TimeProvider time, TimeSpan window)
    {
        _time = time;
        _window = window;
    }

    /// <summary>True when a line for <paramref name="cause"/> may be written now; <paramref name="suppressed"/> says how many were held back since the last.</summary>
    public bool ShouldLog(string cause, out int suppressed)
    {
        var now = _time.GetTimestamp();
        lock (_gate)
        {
            if (_causes.TryGetValue(cause, out var entry) && _time.GetElapsedTime(entry.Since, now) < _window)
            {
                _causes[cause] = (entry.Since, entry.Suppressed + 1);
                suppressed = 0;
                return false;
            }

            if (_causes.Count > 1024)
            {
                _causes.Clear();
            }

            suppressed = entry.Suppressed;
            _causes[cause] = (now, 0);
            return true;
        }
    }
}
