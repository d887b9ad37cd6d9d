namespace LadderQuiz.Server.Grains;

/// <summary>How a searcher asks: first, again while waiting for a room about to be created, or giving up waiting.</summary>
public enum PickAsk
{
    First,
    Waiting,
    GiveUp,
}

/// <summary>
/// The matchmaker's answer to a searcher: a room to join; or wait, because another searcher was just told to create
/// one and it will be this one's; or neither, and this searcher creates the room others will wait for.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record PickOutcome([property: Id(0)] string? Room, [property: Id(1)] bool Wait);
