namespace LadderQuiz.Server.Hubs;

/// <summary>A token bucket on a monotonic clock: <see cref="Burst"/> at once, then <see cref="PerSecond"/>.</summary>
public sealed class TokenBucket
{
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private double _tokens;
    private long _lastRefill;

    public TokenBucket(double burst, double perSecond, TimeProvider time)
    {
        Burst = burst;
        PerSecond = perSecond;
        _time = time;
        _tokens = burst;
        _lastRefill = time.GetTimestamp();
    }

    public double Burst { get; }

    public double PerSecond { get; }

    public bool TryTake() => TryTake(1);

    /// <summary>Takes <paramref name="count"/> tokens at once, or none.</summary>
    public bool TryTake(int count)
    {
        lock (_gate)
        {
            var now = _time.GetTimestamp();
            var elapsed = _time.GetElapsedTime(_lastRefill, now).TotalSeconds;
            _lastRefill = now;
            _tokens = Math.Min(Burst, _tokens + (elapsed * PerSecond));
            if (_tokens < count)
            {
                return false;
            }

            _tokens -= count;
            return true;
        }
    }
}
