/*
 * Forwards each delivery to the relay grain with the connection id added, by which the relay finds
 * the target on its node. The relay's task is returned unchanged, so a failed or timed-out call
 * reaches RoomGrain.DeliverToOthersAsync, which removes the seat.
 */
namespace LadderQuiz.Server.Grains;

/// <summary>A connection of another node, reached through that node's relay grain.</summary>
internal sealed class RemoteObserver : IRoomObserver
{
    private readonly INodeRelayGrain _relay;
    private readonly string _connectionId;

    public RemoteObserver(INodeRelayGrain relay, string connectionId)
    {
        _relay = relay;
        _connectionId = connectionId;
    }

    public Task Event(byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp) =>
        _relay.Event(_connectionId, code, payload, senderActor, hubStamp, roomStamp);

    public Task PlayerEntered(PlayerRecord player) => _relay.PlayerEntered(_connectionId, player);

    public Task PlayerLeft(int actor, int masterActor) => _relay.PlayerLeft(_connectionId, actor, masterActor);

    public Task PlayerUpdated(PlayerRecord player) => _relay.PlayerUpdated(_connectionId, player);

    /// <summary>
    /// A deactivating room waits two seconds at most for this, less than the relay call's own five.
    /// </summary>
    public Task RoomLost() => _relay.RoomLost(_connectionId);
}
