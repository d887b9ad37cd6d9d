using System.Text.Json;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Hosting;

namespace LadderQuiz.Desktop;

/// <summary>
/// The window's one real-time client and the server it talks to: the address given by --server or the data
/// folder's duel.json, or else the backend on 127.0.0.1 that this window starts in the background (or joins, when
/// another window already runs it), so two windows on one machine can duel with no set-up. The embedded backend
/// costs memory and a burst of CPU, so it starts only once the player needs it (<see cref="Want"/>: the duel menu,
/// a sign-in or a form that needs the server), and never before the window's first frame.
/// </summary>
internal sealed class DuelBackend : IDisposable
{
    public const string SettingsFile = "duel.json";
    public const int DefaultPort = 5055;

    private readonly int _embeddedPort;
    private readonly string _serverDataFolder;
    private readonly object _gate = new();
    private Task? _starting;
    private EmbeddedServerHandle? _embedded;
    private GameContext? _game;
    private bool _wanted;
    private bool _firstFrameShown;
    private volatile bool _disposed;

    public DuelBackend(string? server, string dataDir)
    {
        var settings = ReadSettings(Path.Combine(dataDir, SettingsFile));
        Configured = server ?? settings.Server;
        _serverDataFolder = Path.Combine(dataDir, "server");
        _embeddedPort = settings.EmbeddedPort is >= 1 and <= 65535 ? settings.EmbeddedPort.Value : DefaultPort;
        ComputerOfferSeconds = settings.ComputerAfterSeconds is >= 1 and <= 3600 ? settings.ComputerAfterSeconds.Value : null;
        Client = new RealtimeClient(new RealtimeSettings { ServerAddress = Configured ?? "" }, TimeProvider.System);
        Client.Disconnected += OnDisconnected;
    }

    public RealtimeClient Client { get; }

    /// <summary>Seconds alone in a search before the computer is offered ("computerAfterSeconds"); null keeps the game's.</summary>
    public float? ComputerOfferSeconds { get; }

    /// <summary>The server chosen by option or setting; null uses the embedded backend.</summary>
    public string? Configured { get; }

    /// <summary>Whether the embedded backend has been asked for (and so is starting, running or will start after the first frame).</summary>
    public bool Wanted
    {
        get
        {
            lock (_gate)
            {
                return _wanted;
            }
        }
    }

    /// <summary>
    /// The player needs the server (from any thread): the embedded backend starts now, or right after the first
    /// frame when that is not shown yet. Nothing happens with a configured server or a backend already starting.
    /// </summary>
    public void Want()
    {
        lock (_gate)
        {
            if (Configured is not null || _wanted)
            {
                return;
            }

            _wanted = true;
            if (!_firstFrameShown)
            {
                return;
            }
        }

        StartInBackground();
    }

    /// <summary>The window showed its first frame (call on the main thread, inside the game): a backend wanted earlier starts now.</summary>
    public void FirstFrameShown()
    {
        bool start;
        lock (_gate)
        {
            _game = GameContext.Current;
            _firstFrameShown = true;
            start = _wanted;
        }

        if (start)
        {
            StartInBackground();
        }
    }

    /// <summary>Starts or joins the embedded backend off the main thread; the client connects once it answers.</summary>
    private void StartInBackground()
    {
        GameContext game;
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (Configured is not null || _starting is not null || _game is null || _disposed)
            {
                return;
            }

            game = _game;
            _starting = started.Task;
        }

        var mainThread = game.MainThread;
        _ = Task.Run(async () =>
        {
            try
            {
                var handle = await EmbeddedServer.StartOrJoinAsync(_embeddedPort, dataFolder: _serverDataFolder);
                if (_disposed)
                {
                    await handle.DisposeAsync();
                    return;
                }

                _embedded = handle;
                var address = handle.Address.ToString().TrimEnd('/');
                mainThread.Post(() =>
                {
                    Client.Settings.ServerAddress = address;
                    Log.Write(handle.StartedHere ? $"Duel backend started on {address}" : $"Duel backend joined on {address}");

                    // The game's retry loop would get there within two seconds; the player is waiting now.
                    Duel.NetworkController.Instance?.CheckConnection();
                });
            }
            catch (Exception exception) when (exception is InvalidOperationException or IOException or System.Net.Sockets.SocketException or HttpRequestException or OperationCanceledException)
            {
                mainThread.Post(() => Log.Error($"Duel backend not available: {exception.Message}"));
            }
            finally
            {
                started.TrySetResult();
            }
        });
    }

    // The window whose process ran the shared backend has closed: this one starts it anew (or joins whichever
    // window got there first), and the game's retry loop connects again once it answers.
    private void OnDisconnected(DisconnectCause cause)
    {
        lock (_gate)
        {
            if (Configured is not null || _starting is not { IsCompleted: true } || cause is not (DisconnectCause.ServerClosed
                or DisconnectCause.ConnectionLost or DisconnectCause.ConnectFailed))
            {
                return;
            }

            _starting = null;
            _embedded = null;
        }

        StartInBackground();
    }

    public void Dispose()
    {
        _disposed = true;
        Client.Dispose();
        if (_embedded is { } embedded)
        {
            // The node stops with the window; a window that only joined leaves the other's node running.
            embedded.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }

    private sealed record Settings(string? Server, int? EmbeddedPort, float? ComputerAfterSeconds = null);

    private static Settings ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            return new Settings(null, null);
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            string? server = root.TryGetProperty("server", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (server is not null && (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            {
                Log.Error($"{path}: \"server\" is not an http:// or https:// address; using the embedded backend");
                server = null;
            }

            int? port = root.TryGetProperty("embeddedPort", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var n) ? n : null;
            float? after = root.TryGetProperty("computerAfterSeconds", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetSingle(out var f) ? f : null;
            return new Settings(string.IsNullOrWhiteSpace(server) ? null : server, port, after);
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} cannot be read ({exception.Message}); using the embedded backend");
            return new Settings(null, null);
        }
    }
}
