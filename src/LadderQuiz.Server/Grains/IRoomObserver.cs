namespace LadderQuiz.Server.Grains;

/// <summary>
/// One per connection, living on the connection's node: rooms deliver to it, it writes to the socket.
/// Each delivery is awaited, so a member sees a room's messages in the order the room sent them.
/// </summary>
public interface IRoomObserver : IGrainObserver
{
    [ResponseTimeout("00:00:05")]
    Task Event(byte code, GrainTable? payload, int senderActor, long hubStamp, long roomStamp);

    [ResponseTimeout("00:00:05")]
    Task PlayerEntered(PlayerRecord player);

    [ResponseTimeout("00:00:05")]
    Task PlayerLeft(int actor, int masterActor);

    [ResponseTimeout("00:00:05")]
    Task PlayerUpdated(PlayerRecord player);

    /// <summary>The room is going away with its state: to this member every other member has left.</summary>
    [ResponseTimeout("00:00:05")]
    Task RoomLost();
}
