namespace LadderQuiz.Server.Identity;

public sealed record PlayerIdentity(string PlayerId, bool IsAnonymous);
