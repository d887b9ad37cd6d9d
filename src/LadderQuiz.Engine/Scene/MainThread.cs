using System.Collections.Concurrent;

namespace LadderQuiz.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (service callbacks, finished downloads). The frame loop
/// runs it at the start of the next frame, so game code never runs on another thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    public static int Pending => Queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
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
