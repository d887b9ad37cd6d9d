namespace LadderQuiz.Server.Identity;

/// <summary>Gives every connection a fresh server-assigned id; tokens are not checked until sign-in exists.</summary>
public sealed class AnonymousIdentityResolver : IPlayerIdentityResolver
{
    public ValueTask<PlayerIdentity?> ResolveAsync(string? token, CancellationToken cancellationToken) =>
        ValueTask.FromResult<PlayerIdentity?>(new PlayerIdentity("anon-" + Guid.NewGuid().ToString("N"), IsAnonymous: true));
}
