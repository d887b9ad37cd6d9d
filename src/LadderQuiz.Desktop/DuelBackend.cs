using System.Text.Json;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Realtime;
using LadderQuiz.Server.Hosting;

namespace LadderQuiz.Desktop;

/// <summary>
/// The window's one real-time client and the server it talks to: the address given by --server or the data
/// folder's duel.json, or else the backend on 127.0.0.1 that this window starts in the background (or joins, when
/// another window already runs it), so two windows on one machine can duel with no set-up.
/// </summary>
internal sealed class DuelBackend : IDisposable
{
    public const string SettingsFile = "duel.json";
    public const int DefaultPort = 5055;

    private readonly int _embeddedPort;
    private readonly string _serverDataFolder;
    private Task? _starting;
    private EmbeddedServerHandle? _embedded;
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

    /// <summary>Starts or joins the embedded backend off the main thread; the client connects once it answers.</summary>
    public void StartInBackground()
    {
        if (Configured is not null || _starting is not null)
        {
            return;
        }

        var mainThread = GameContext.Current.MainThread;
        _starting = Task.Run(async () =>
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
                });
            }
            catch (Exception exception) when (exception is InvalidOperationException or IOException or System.Net.Sockets.SocketException or HttpRequestException or OperationCanceledException)
            {
                mainThread.Post(() => Log.Error($"Duel backend not available: {exception.Message}"));
            }
        });
    }

    // The window whose process ran the shared backend has closed: this one starts it anew (or joins whichever
    // window got there first), and the game's retry loop connects again once it answers.
    private void OnDisconnected(DisconnectCause cause)
    {
        if (Configured is null && _starting is { IsCompleted: true } && cause is DisconnectCause.ServerClosed
            or DisconnectCause.ConnectionLost or DisconnectCause.ConnectFailed)
        {
            _starting = null;
            _embedded = null;
            StartInBackground();
        }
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
