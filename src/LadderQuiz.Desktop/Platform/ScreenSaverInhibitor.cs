using LadderQuiz.Engine.Logging;
using Tmds.DBus.Protocol;

namespace LadderQuiz.Desktop.Platform;

/// <summary>
/// Keeps the screen awake through the freedesktop ScreenSaver interface of the session bus (Inhibit while set,
/// UnInhibit after). Where there is no session bus or no such service it writes one log line and does nothing else.
/// Requests run one after another off the main thread.
/// </summary>
internal sealed class ScreenSaverInhibitor
{
    private const string Service = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";

    private readonly object _gate = new();
    private Task _chain = Task.CompletedTask;
    private DBusConnection? _connection;
    private uint? _cookie;
    private bool _unavailable;
    private Engine.MainThreadQueue? _mainThread;

    public void Set(bool keepAwake)
    {
        // The log belongs to the game's main thread: a line from the bus's side is handed over to it.
        _mainThread ??= Engine.GameContext.CurrentOrNull?.MainThread;
        lock (_gate)
        {
            _chain = _chain.ContinueWith(_ => ApplyAsync(keepAwake), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task ApplyAsync(bool keepAwake)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            if (_connection is null)
            {
                if (DBusAddress.Session is not { } address)
                {
                    Unavailable("no session bus");
                    return;
                }

                _connection = new DBusConnection(address);
                await _connection.ConnectAsync();
            }

            if (keepAwake && _cookie is null)
            {
                _cookie = await _connection.CallMethodAsync(Inhibit(_connection), static (Message m, object? _) => m.GetBodyReader().ReadUInt32());
            }
            else if (!keepAwake && _cookie is { } cookie)
            {
                _cookie = null;
                await _connection.CallMethodAsync(UnInhibit(_connection, cookie));
            }
        }
        catch (Exception exception) when (exception is DBusConnectionException or DBusErrorReplyException or DBusMessageException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Unavailable(exception.Message);
        }
    }

    private void Unavailable(string why)
    {
        _unavailable = true;
        _connection?.Dispose();
        _connection = null;
        _mainThread?.Post(() => Log.Write($"Screen sleep not held off: {why}"));
    }

    private static MessageBuffer Inhibit(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Inhibit", signature: "ss");
        writer.WriteString("Ladder Quiz");
        writer.WriteString("A duel is under way");
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibit(DBusConnection connection, uint cookie)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "UnInhibit", signature: "u");
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }
}
