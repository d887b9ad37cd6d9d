using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Realtime;

/// <summary>Something heard from the connection, queued until the main loop's service call.</summary>
internal sealed class InboundMessage
{
    public InboundMessage(int epoch, InboundKind kind)
    {
        Epoch = epoch;
        Kind = kind;
    }

    /// <summary>The connect attempt it belongs to; messages of an older attempt are dropped.</summary>
    public int Epoch { get; }

    public InboundKind Kind { get; }

    public HelloReply? Hello { get; init; }

    public RoomReply? Room { get; init; }

    public WirePlayer? Player { get; init; }

    public WireTable? Payload { get; init; }

    public byte EventCode { get; init; }

    /// <summary>Sender of an event, or the actor that left.</summary>
    public int Actor { get; init; }

    public int MasterActor { get; init; }

    public short Code { get; init; }

    public string Message { get; init; } = "";

    public DisconnectCause Cause { get; init; }

    public bool IsRoomMessage => Kind is InboundKind.Event or InboundKind.PlayerEntered or InboundKind.PlayerLeft
        or InboundKind.PlayerUpdated or InboundKind.RoomLost;
}
