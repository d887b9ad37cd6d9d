using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.SignalR;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// Watches the cluster: when a node is declared dead, every connection of this node whose room lived there
/// is told the room is lost, so its player learns the others are gone instead of waiting in a dead room.
/// </summary>
public sealed class RoomNodeWatcher : BackgroundService
{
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
        try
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
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Node stopping.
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
