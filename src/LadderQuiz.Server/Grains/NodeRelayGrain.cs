using Orleans.Concurrency;

namespace LadderQuiz.Server.Grains;

/// <summary>
/// Hands messages from rooms of other nodes to this node's connections. Reentrant: it serves many rooms
/// at once, while each room still awaits its own deliveries one by one.
/// </summary>
[Reentrant]
[NodeRelayPlacement]
public sealed class NodeRelayGrain : Grain, INodeRelayGrain
{
    private readonly LocalDeliveries _deliveries;

    public NodeRelayGrain(LocalDeliveries deliveries)
    {
        _deliveries = deliveries;
    }

    public Task Event(string connectionId, byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp) =>
        _deliveries.Get(connectionId).Event(code, payload, senderActor, hubStamp, roomStamp);

    public Task PlayerEntered(string connectionId, PlayerRecord player) => _deliveries.Get(connectionId).PlayerEntered(player);

    public Task PlayerLeft(string connectionId, int actor, int masterActor) => _deliveries.Get(connectionId).PlayerLeft(actor, masterActor);

    public Task PlayerUpdated(string connectionId, PlayerRecord player) => _deliveries.Get(connectionId).PlayerUpdated(player);

    public Task RoomLost(string connectionId) => _deliveries.Get(connectionId).RoomLost();
}
