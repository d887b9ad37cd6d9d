/*
 * Tags each InboundMessage so that RealtimeClient can choose its handling.
 */
namespace LadderQuiz.Realtime;

internal enum InboundKind
{
    Connected,
    Closed,
    RoomReply,
    LeftRoom,
    Event,
    PlayerEntered,
    PlayerLeft,
    PlayerUpdated,
    RoomLost,
    Refused,
    Closing,
}
