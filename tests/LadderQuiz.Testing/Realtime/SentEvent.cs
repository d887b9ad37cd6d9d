using LadderQuiz.Realtime;

namespace LadderQuiz.Testing.Realtime;

/// <summary>An event the game raised, with a copy of its payload as it was at the raise.</summary>
public sealed record SentEvent(byte Code, RealtimeTable Payload);
