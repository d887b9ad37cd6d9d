namespace LadderQuiz.Server.Grains;

/// <summary>
/// One per node, keyed by the node's silo address and always placed on that node: rooms of other nodes
/// hand it messages for the connections it holds.
/// </summary>
public interface INodeRelayGrain : IGrainWithStringKey
{
    [ResponseTimeout("00:00:05")]
    Task Event(string connectionId, byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp);

    [ResponseTimeout("00:00:05")]
    Task PlayerEntered(string connectionId, PlayerRecord player);

    [ResponseTimeout("00:00:05")]
    Task PlayerLeft(string connectionId, int actor, int masterActor);

    [ResponseTimeout("00:00:05")]
    Task PlayerUpdated(string connectionId, PlayerRecord player);

    [ResponseTimeout("00:00:05")]
    Task RoomLost(string connectionId);
}
