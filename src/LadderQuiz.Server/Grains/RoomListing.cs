namespace LadderQuiz.Server.Grains;

/// <summary>What a room tells its matchmaker; a higher generation replaces a lower one.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] long Generation,
    [property: Id(2)] int Players,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool Listed);
