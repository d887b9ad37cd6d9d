using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.SignalR;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// Watches the cluster: when a node is declared dead, every connection of this node whose room lived there
/// is told the room is lost, so its player learns the others are gone instead of waiting in a dead room.
/// </summary>
public sealed class RoomNodeWatcher : BackgroundService
{
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);

    private readonly IClusterMembershipService _membership;
    private readonly SessionRegistry _registry;
    private readonly IHubContext<RealtimeHub, IRealtimeReceiver> _hub;
    private readonly ILogger<RoomNodeWatcher> _logger;

    public RoomNodeWatcher(IClusterMembershipService membership, SessionRegistry registry, IHubContext<RealtimeHub, IRealtimeReceiver> hub, ILogger<RoomNodeWatcher> logger)
    {
        _membership = membership;
        _registry = registry;
        _hub = hub;
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A failure here must not stop the node (a background service that throws stops its host): start over.
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await WatchAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception exception)
            {
                _logger.LogError(exception, "Watching the cluster failed; watching again");
                await Task.Delay(RetryPause, stoppingToken).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    private async Task WatchAsync(CancellationToken stoppingToken)
    {
        await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(stoppingToken))
        {
            foreach (var session in _registry.All)
            {
                if (session.RoomHost is { } host && snapshot.GetSiloStatus(host) == SiloStatus.Dead && session.TryMarkRoomLost(host))
                {
                    _logger.LogWarning("Room of connection {Connection} was lost with node {Node}", session.ConnectionId, host);
                    await TellAsync(session.ConnectionId);
                }
            }
        }
    }

    private async Task TellAsync(string connectionId)
    {
        try
        {
            await _hub.Clients.Client(connectionId).RoomLost();
        }
        catch (Exception exception)
        {
            _logger.LogDebug("Could not tell {Connection} its room was lost: {Reason}", connectionId, exception.Message);
        }
    }
}
