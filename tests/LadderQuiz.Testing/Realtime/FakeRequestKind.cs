/*
 * Names the kinds of request the fake client records.
 */
namespace LadderQuiz.Testing.Realtime;

public enum FakeRequestKind
{
    Connect,
    Disconnect,
    JoinRandom,
    CreateRoom,
    LeaveRoom,
}
