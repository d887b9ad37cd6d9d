namespace LadderQuiz.Server.Grains;

/// <summary>The room as a new member enters it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshot(
    [property: Id(0)] string Name,
    [property: Id(1)] RoomSettings Settings,
    [property: Id(2)] int MasterActor,
    [property: Id(3)] int YourActor,
    [property: Id(4)] PlayerRecord[] Players,
    [property: Id(5)] SiloAddress Host,
    [property: Id(6)] long Generation);
