namespace LadderQuiz.Server.Grains;

/// <summary>A connection asking for a seat: who it is and which node holds it (where its messages go).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomMember(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string PlayerId,
    [property: Id(2)] SiloAddress Node,
    [property: Id(3)] string NickName,
    [property: Id(4)] GrainTable? Properties);
