using LadderQuiz.Realtime;

namespace LadderQuiz.Testing.Realtime;

/// <summary>A request the fake accepted, as the game made it.</summary>
public sealed record FakeRequest(FakeRequestKind Kind, string? RoomName = null, RoomOptions? Options = null, bool BecomeInactive = false);
