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
/// The current game's log (see <see cref="GameContext"/>). Lines go to every listener of that game in the order
/// they were added. Outside every game an error line goes to the standard error stream, so none is lost.
/// </summary>
public static class Log
{
    public static void AddListener(Action<LogEntry> listener) => GameContext.Current.Log.AddListener(listener);

    public static void RemoveListener(Action<LogEntry> listener) => GameContext.Current.Log.RemoveListener(listener);

    public static void Write(string text) => Emit(new LogEntry(LogKind.Info, text));

    public static void Error(string text) => Emit(new LogEntry(LogKind.Error, text));

    /// <summary>Writes an exception that escaped a handler or a step, with where it happened.</summary>
    public static void Exception(Exception exception, string where)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Error(GameLog.Describe(exception, where));
    }

    private static void Emit(LogEntry entry)
    {
        if (GameContext.CurrentOrNull is { } context)
        {
            context.Log.Emit(entry);
        }
        else if (entry.Kind == LogKind.Error)
        {
            Console.Error.WriteLine("error: " + entry.Text);
        }
    }
}

/// <summary>
/// One game's log. Lines go to every listener in the order they were added (the console, a file, a test's
/// capture). Listeners are called on the writing thread.
/// </summary>
public sealed class GameLog
{
    private readonly Lock _gate = new();
    private Action<LogEntry>[] _listeners = [];

    public void AddListener(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
        }
    }

    public void RemoveListener(Action<LogEntry> listener)
    {
        lock (_gate)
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

    public void Write(string text) => Emit(new LogEntry(LogKind.Info, text));

    public void Error(string text) => Emit(new LogEntry(LogKind.Error, text));

    internal static string Describe(Exception exception, string where) =>
        $"{exception.GetType().Name}: {exception.Message} (in {where})";

    internal void Emit(LogEntry entry)
    {
        Action<LogEntry>[] listeners;
        lock (_gate)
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
