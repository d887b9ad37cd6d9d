using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.SignalR;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// Tells every client of a stopping node why its connection is about to close, within a bounded time. Runs
/// once, whether a signal or a stop from code asked first.
/// </summary>
public sealed class ShutdownNotifier : IHostedLifecycleService
{
    private static readonly TimeSpan NoticeTimeout = TimeSpan.FromSeconds(2);
    /// <summary>Time for the notice to leave the sockets before the connections close; generous for a busy machine.</summary>
    private static readonly TimeSpan FlushPause = TimeSpan.FromMilliseconds(500);
    private readonly IHubContext<RealtimeHub, IRealtimeReceiver> _hub;
    private readonly SessionRegistry _registry;
    private readonly object _gate = new();
    private Task? _notice;

    public ShutdownNotifier(IHubContext<RealtimeHub, IRealtimeReceiver> hub, SessionRegistry registry)
    {
        _hub = hub;
        _registry = registry;
    }

    /// <summary>Sends the notice (once) and waits a moment for it to be written.</summary>
    public Task NotifyAsync(CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            return _notice ??= SendAsync(cancellationToken);
        }
    }

    public Task StoppingAsync(CancellationToken cancellationToken) => NotifyAsync(cancellationToken);

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task SendAsync(CancellationToken cancellationToken)
    {
        if (_registry.Count == 0)
        {
            return;
        }

        try
        {
            await _hub.Clients.All.Closing(ErrorCodes.ServerShutdown, "the server is stopping").WaitAsync(NoticeTimeout, cancellationToken);
            await Task.Delay(FlushPause, cancellationToken);
        }
        catch (Exception exception) when (exception is TimeoutException or OperationCanceledException)
        {
            // The node stops regardless; clients then see a lost connection instead.
        }
    }
}
