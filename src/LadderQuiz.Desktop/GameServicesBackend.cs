using LadderQuiz.Server.Hosting;

namespace LadderQuiz.Desktop;

/// <summary>
/// The server the game services and forms talk to: the address given by --server, or else the backend on
/// 127.0.0.1 that this window starts (or joins, when another window runs it) the first time it is needed,
/// with its database in the data folder.
/// </summary>
internal sealed class GameServicesBackend : IAsyncDisposable
{
    public const int DefaultPort = 5055;

    private readonly string _dataFolder;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private Task<string?>? _starting;
    private EmbeddedServerHandle? _embedded;
    private volatile string? _address;

    public GameServicesBackend(string? server, string dataDir, Action<string> log)
    {
        _address = server?.TrimEnd('/');
        _dataFolder = Path.Combine(dataDir, "server");
        _log = log;
        Configured = server is not null;
    }

    public bool Configured { get; }

    /// <summary>The address once known; asking for it starts the embedded backend.</summary>
    public string? Address
    {
        get
        {
            _ = AddressAsync();
            return _address;
        }
    }

    public Task<string?> AddressAsync()
    {
        if (_address is not null)
        {
            return Task.FromResult<string?>(_address);
        }

        lock (_gate)
        {
            return _starting ??= Task.Run(StartAsync);
        }
    }

    private async Task<string?> StartAsync()
    {
        try
        {
            var handle = await EmbeddedServer.StartOrJoinAsync(DefaultPort, dataFolder: _dataFolder);
            _embedded = handle;
            _address = handle.Address.ToString().TrimEnd('/');
            _log(handle.StartedHere ? $"Game services started on {_address}" : $"Game services joined on {_address}");
            return _address;
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException or System.Net.Sockets.SocketException or HttpRequestException or OperationCanceledException)
        {
            _log($"Game services not available: {exception.Message}");
            lock (_gate)
            {
                // A later need tries again.
                _starting = null;
            }

            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded is { } embedded)
        {
            await embedded.DisposeAsync();
        }
    }
}
