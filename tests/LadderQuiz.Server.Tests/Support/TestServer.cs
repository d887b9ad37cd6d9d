using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Hosting;
using LadderQuiz.Server.Limits;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>A real server node in the test process, on 127.0.0.1 and a port of its own.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _dataFolder;

    private TestServer(WebApplication app, Uri address, string dataFolder)
    {
        _app = app;
        Address = address;
        _dataFolder = dataFolder;
    }

    public Uri Address { get; }

    public IServiceProvider Services => _app.Services;

    public ConnectionGuards Guards => _app.Services.GetRequiredService<ConnectionGuards>();

    /// <summary>
    /// Starts a node; <paramref name="clock"/> drives its own deadlines and budgets (simulated time in tests).
    /// Its game-services data lives in a folder of its own; <paramref name="settings"/> are extra configuration keys.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        Action<RealtimeServerOptions>? configure = null,
        TimeProvider? clock = null,
        ILoggerProvider? log = null,
        IReadOnlyDictionary<string, string?>? settings = null,
        int? socketSendBufferBytes = null)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "lq-server-tests", Guid.NewGuid().ToString("N"));
        var app = ServerHost.Build(
            [],
            builder =>
            {
                builder.WebHost.UseUrls("http://127.0.0.1:0");
                builder.Logging.ClearProviders();
                if (log is not null)
                {
                    builder.Logging.AddProvider(log);
                }

                if (socketSendBufferBytes is { } bytes)
                {
                    // Accepted sockets take the listener's buffer size: a small one makes a stalled reader push back at once.
                    builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = endpoint =>
                    {
                        var listener = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
                        listener.SendBufferSize = bytes;
                        return listener;
                    });
                }

                if (clock is not null)
                {
                    builder.Services.AddSingleton(new ServerClock(clock));
                }

                builder.Configuration["GameServices:DataFolder"] = dataFolder;
                foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
                {
                    builder.Configuration[key] = value;
                }
            },
            configure);
        await app.StartAsync();
        return new TestServer(app, new Uri(app.Urls.First()), dataFolder);
    }

    public async Task StopAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _app.StopAsync(timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
