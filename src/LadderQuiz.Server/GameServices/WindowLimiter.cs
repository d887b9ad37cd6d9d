using System.Collections.Concurrent;

namespace LadderQuiz.Server.GameServices;

/// <summary>
/// Counts events per key over a sliding window (sign-ins per address, forms per account and per
/// address) on a passed-in clock.
/// </summary>
public sealed class WindowLimiter
{
    private readonly ConcurrentDictionary<string, Queue<long>> _events = new();
    private readonly TimeProvider _time;
    private long _lastSweep;

    public WindowLimiter(TimeProvider time) => _time = time;

    /// <summary>Counts one event for <paramref name="key"/> unless <paramref name="limit"/> were already counted inside the window.</summary>
    public bool TryTake(string key, int limit, TimeSpan window)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var oldest = now - (long)window.TotalMilliseconds;
        Sweep(now, oldest);
        var queue = _events.GetOrAdd(key, _ => new Queue<long>());
        lock (queue)
        {
            while (queue.Count > 0 && queue.Peek() <= oldest)
            {
                queue.Dequeue();
            }

            if (queue.Count >= limit)
            {
                return false;
            }

            queue.Enqueue(now);
            return true;
        }
    }

    /// <summary>Drops keys with no event inside the window, at most once a minute.</summary>
    private void Sweep(long now, long oldest)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastSweep, now, last) != last)
        {
            return;
        }

        foreach (var (key, queue) in _events)
        {
            lock (queue)
            {
                if (queue.Count == 0 || queue.Peek() <= oldest && queue.Count == 1)
                {
                    _events.TryRemove(key, out _);
                }
            }
        }
    }
}
