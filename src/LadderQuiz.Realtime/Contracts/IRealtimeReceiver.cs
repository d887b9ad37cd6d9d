namespace LadderQuiz.Realtime.Contracts;

/// <summary>Messages the server pushes to one client; the method names are the wire names.</summary>
public interface IRealtimeReceiver
{
    /// <summary>Another member of the room raised an event.</summary>
    Task Event(byte code, WireTable? payload, int senderActor);

    /// <summary>A player joined the client's room.</summary>
    Task PlayerEntered(WirePlayer player);

    /// <summary>A player left the client's room; <paramref name="masterActor"/> is the master afterwards.</summary>
    Task PlayerLeft(int actor, int masterActor);

    /// <summary>A member changed its nick name or custom properties.</summary>
    Task PlayerUpdated(WirePlayer player);

    /// <summary>The room's state was lost with the node that held it; the other members are gone.</summary>
    Task RoomLost();

    /// <summary>A one-way call (an event or a profile update) was refused.</summary>
    Task Refused(short code, string message);

    /// <summary>The server is about to close this connection for the given reason.</summary>
    Task Closing(short code, string message);
}
