namespace LadderQuiz.Engine.Logging;

/// <summary>Kinds of log line: the engine knows only ordinary and error lines.</summary>
public enum LogKind
{
    Info,
    Error,
}

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogKind Kind, string Text);

/// <summary>
/// The process-wide log. Lines go to every listener in the order they were added
/// (the console, a file, a test's capture). Listeners are called on the writing thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _listeners = [];

    public static void AddListener(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            _listeners = [.. _listeners, listener];
        }
    }

    public static void RemoveListener(Action<LogEntry> listener)
    {
        lock (Gate)
        {
            var index = Array.LastIndexOf(_listeners, listener);
            if (index < 0)
            {
                return;
            }

            var list = _listeners.ToList();
            list.RemoveAt(index);
            _listeners = [.. list];
        }
    }

    public static void Write(string text) => Emit(new LogEntry(LogKind.Info, text));

    public static void Error(string text) => Emit(new LogEntry(LogKind.Error, text));

    /// <summary>Writes an exception that escaped a handler or a step, with where it happened.</summary>
    public static void Exception(Exception exception, string where)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Error($"{exception.GetType().Name}: {exception.Message} (in {where})");
    }

    private static void Emit(LogEntry entry)
    {
        Action<LogEntry>[] listeners;
        lock (Gate)
        {
            listeners = _listeners;
        }

        foreach (var listener in listeners)
        {
            try
            {
                listener(entry);
            }
            catch (Exception exception) when (exception is IOException or ObjectDisposedException or InvalidOperationException or UnauthorizedAccessException)
            {
                // A failing listener (a full disk under the log file) must not take the caller down,
                // nor keep the other listeners from hearing the line; there is nowhere left to report it.
            }
        }
    }
}
