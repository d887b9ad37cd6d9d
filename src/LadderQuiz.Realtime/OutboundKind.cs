/*
 * Tags each OutboundRequest with the client call it stands for.
 */
namespace LadderQuiz.Realtime;

internal enum OutboundKind
{
    JoinRandom,
    CreateRoom,
    LeaveRoom,
    RaiseEvent,
    SetProfile,
}
