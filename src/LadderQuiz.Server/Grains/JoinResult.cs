/*
 * Pairs a join's status with the room snapshot, which Failed leaves null.
 */
namespace LadderQuiz.Server.Grains;

[GenerateSerializer, Immutable]
public sealed record JoinResult(
    [property: Id(0)] JoinStatus Status,
    [property: Id(1)] RoomSnapshot? Room)
{
    public static JoinResult Failed(JoinStatus status) => new(status, null);
}
