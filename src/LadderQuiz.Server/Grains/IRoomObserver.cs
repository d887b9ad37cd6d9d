namespace LadderQuiz.Server.Grains;

/// <summary>
/// Where a room's messages for one connection go: the connection's own observer on its node, reached
/// directly from a room on the same node and through that node's <see cref="INodeRelayGrain"/> otherwise.
/// Each delivery is awaited, so a member sees a room's messages in the order the room sent them.
/// </summary>
public interface IRoomObserver
{
    Task Event(byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp);

    Task PlayerEntered(PlayerRecord player);

    Task PlayerLeft(int actor, int masterActor);

    Task PlayerUpdated(PlayerRecord player);

    /// <summary>The room is going away with its state: to this member every other member has left.</summary>
    Task RoomLost();
}
