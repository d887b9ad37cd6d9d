namespace LadderQuiz.Server.Identity;

/// <summary>
/// Turns a connection's sign-in token into a player identity. The anonymous resolver is the default; a
/// sign-in service replaces it to check tokens.
/// </summary>
public interface IPlayerIdentityResolver
{
    /// <summary>The identity, or null to refuse the connection.</summary>
    ValueTask<PlayerIdentity?> ResolveAsync(string? token, CancellationToken cancellationToken);
}
