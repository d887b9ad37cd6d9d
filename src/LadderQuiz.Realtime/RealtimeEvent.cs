namespace LadderQuiz.Realtime;

/// <summary>An event raised by another member of the room.</summary>
public sealed class RealtimeEvent
{
    public RealtimeEvent(byte code, RealtimeTable payload, int senderActor)
    {
        Code = code;
        Payload = payload;
        SenderActor = senderActor;
    }

    public byte Code { get; }

    public RealtimeTable Payload { get; }

    public int SenderActor { get; }
}
