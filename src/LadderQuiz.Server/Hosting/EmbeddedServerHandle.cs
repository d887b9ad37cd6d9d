namespace LadderQuiz.Server.Hosting;

/// <summary>The server the desktop app plays on: one it started (and stops on dispose), or one it found running.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private WebApplication? _app;

    internal EmbeddedServerHandle(Uri address, WebApplication? app)
    {
        Address = address;
        _app = app;
    }

    /// <summary>Base address for <c>RealtimeSettings.ServerAddress</c>.</summary>
    public Uri Address { get; }

    /// <summary>True when this process runs the server; false when it joined one already listening.</summary>
    public bool StartedHere => _app is not null;

    public async ValueTask DisposeAsync()
    {
        var app = Interlocked.Exchange(ref _app, null);
        if (app is null)
        {
            return;
        }

        using var timeout = new CancellationTokenSource(StopTimeout);
        try
        {
            await app.StopAsync(timeout.Token);
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
