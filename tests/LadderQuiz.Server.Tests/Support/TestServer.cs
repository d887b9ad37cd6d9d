using LadderQuiz.Server.Configuration;
using LadderQuiz.Server.Hosting;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>A real server node in the test process, on 127.0.0.1 and a port of its own.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<TestServer> StartAsync(Action<RealtimeServerOptions>? configure = null)
    {
        var app = ServerHost.Build(
            [],
            builder =>
            {
                builder.WebHost.UseUrls("http://127.0.0.1:0");
                builder.Logging.ClearProviders();
            },
            configure);
        await app.StartAsync();
        return new TestServer(app, new Uri(app.Urls.First()));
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
    }
}
