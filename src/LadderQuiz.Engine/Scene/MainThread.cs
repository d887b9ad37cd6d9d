using System.Collections.Concurrent;

namespace LadderQuiz.Engine;

/// <summary>
/// Work handed to the current game's main thread from anywhere (service callbacks, finished downloads). Work
/// started inside a game carries the game's context, so it lands in that game's queue.
/// </summary>
public static class MainThread
{
    public static void Post(Action action) => GameContext.Current.MainThread.Post(action);

    public static int Pending => GameContext.Current.MainThread.Pending;
}

/// <summary>
/// One game's main-thread queue. Its frame loop runs the work at the start of the next frame, so game code never
/// runs on another thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Logging.Log.Exception(exception, "main-thread callback");
            }
        }
    }
}
