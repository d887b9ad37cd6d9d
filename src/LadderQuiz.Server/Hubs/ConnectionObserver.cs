using System.Diagnostics;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Grains;
using LadderQuiz.Server.Metrics;
using Microsoft.AspNetCore.SignalR;

namespace LadderQuiz.Server.Hubs;

/// <summary>Receives a room's deliveries for one connection of this node and writes them to its socket.</summary>
public sealed class ConnectionObserver : IRoomObserver
{
    private readonly IRealtimeReceiver _client;
    private readonly RelayMetrics _metrics;

    public ConnectionObserver(string connectionId, IHubContext<RealtimeHub, IRealtimeReceiver> hub, RelayMetrics metrics)
    {
        _client = hub.Clients.Client(connectionId);
        _metrics = metrics;
    }

    public async Task Event(byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp)
    {
        var observerStamp = Stopwatch.GetTimestamp();
        await _client.Event(code, payload?.ToWire(), senderActor);
        _metrics.EventDelivered(hubStamp, roomStamp, observerStamp);
    }

    public Task PlayerEntered(PlayerRecord player) => _client.PlayerEntered(player.ToWire());

    public Task PlayerLeft(int actor, int masterActor) => _client.PlayerLeft(actor, masterActor);

    public Task PlayerUpdated(PlayerRecord player) => _client.PlayerUpdated(player.ToWire());

    public Task RoomLost() => Session is { } session && session.TryMarkRoomLost(deadNode: null) ? _client.RoomLost() : Task.CompletedTask;

    /// <summary>The connection this observer delivers to; set once the session exists.</summary>
    public ConnectionSession? Session { get; set; }
}
