namespace LadderQuiz.Server.Hubs;

/// <summary>Why a call was not served: an <see cref="Realtime.Contracts.ErrorCodes"/> code and a message for the log.</summary>
public sealed record Refusal(short Code, string Message);
