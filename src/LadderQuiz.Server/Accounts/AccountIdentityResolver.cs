using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Identity;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Accounts;

/// <summary>
/// The real-time hub's sign-in: a session token of the game services gives the account's id, name and
/// picture; a wrong or expired token is refused. A connection without a token plays anonymously unless
/// the configuration requires sign-in.
/// </summary>
public sealed class AccountIdentityResolver : IPlayerIdentityResolver
{
    private readonly AccountService _accounts;
    private readonly GameServicesOptions _options;
    private readonly AnonymousIdentityResolver _anonymous = new();

    public AccountIdentityResolver(AccountService accounts, IOptions<GameServicesOptions> options)
    {
        _accounts = accounts;
        _options = options.Value;
    }

    public async ValueTask<PlayerIdentity?> ResolveAsync(string? token, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(token))
        {
            return _options.RequireSignInForRealtime ? null : await _anonymous.ResolveAsync(token, cancellationToken);
        }

        var account = await _accounts.ResolveAsync(token, cancellationToken);
        return account is null
            ? null
            : new PlayerIdentity(account.Id, IsAnonymous: false, account.DisplayName, _options.AvatarAddress(account.Id));
    }
}
