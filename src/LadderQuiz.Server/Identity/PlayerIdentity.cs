namespace LadderQuiz.Server.Identity;

/// <summary>
/// Who a connection is. A signed-in account also brings its display name and picture address, which then
/// stand in rooms for whatever the client claims.
/// </summary>
public sealed record PlayerIdentity(string PlayerId, bool IsAnonymous, string? DisplayName = null, string? AvatarUrl = null);
