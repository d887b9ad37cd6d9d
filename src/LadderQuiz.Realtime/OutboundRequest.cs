using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Realtime;

/// <summary>A request taken on the main thread, waiting to be written to the connection in order.</summary>
internal sealed class OutboundRequest
{
    public OutboundRequest(OutboundKind kind)
    {
        Kind = kind;
    }

    public OutboundKind Kind { get; }

    public PlayerProfile? Profile { get; init; }

    public CreateRoomRequest? Create { get; init; }

    public bool BecomeInactive { get; init; }

    public byte EventCode { get; init; }

    public WireTable? Payload { get; init; }
}
