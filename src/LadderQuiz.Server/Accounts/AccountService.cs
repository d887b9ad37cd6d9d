/*
 * Ties a device credential to an account and a session token to that account for a limited time.
 * SignInAsync checks its input, then finds or creates the account and stores a new session, all
 * under one database transaction. ResolveAsync goes the other way, from token to account, and
 * keeps recent answers in memory to spare the database. Both look rows up by SHA-256 hash, which
 * works because equal input always gives an equal hash.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Storage;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Accounts;

/// <summary>
/// Sign-in by display name and device credential, and the session tokens it hands out. Only hashes of
/// credentials and tokens are stored; neither is ever written to the log.
/// </summary>
public sealed class AccountService
{
    /// <summary>
    /// How long a session is answered from memory. A new display name can therefore take up to 30
    /// seconds to show for a token that is already cached.
    /// </summary>
    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(30);

    private readonly GameDatabase _database;
    private readonly GameServicesOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<AccountService> _logger;
    /// <summary>
    /// Keyed by token hash, not by the token. Concurrent because several requests may resolve
    /// tokens at once.
    /// </summary>
    private readonly ConcurrentDictionary<string, CachedSession> _sessions = new();

    public AccountService(GameDatabase database, IOptions<GameServicesOptions> options, TimeProvider time, ILogger<AccountService> logger)
    {
        _database = database;
        _options = options.Value;
        _time = time;
        _logger = logger;
    }

    /// <summary>
    /// Signs in: the same credential always reaches the same account (taking the name given now); a new
    /// credential makes a new account. Refused for a bad name or a credential that is not 32 bytes of base64.
    /// </summary>
    public async Task<SignInResult> SignInAsync(string? name, string? credential, CancellationToken cancellationToken = default)
    {
        // A null result means the name was refused, and nameError then selects the message.
        var displayName = DisplayNames.Normalize(name, out var nameError);
        if (displayName is null)
        {
            return SignInResult.Refused(nameError switch
            {
                DisplayNameError.TooShort => $"name shorter than {DisplayNames.MinLength} characters",
                DisplayNameError.TooLong => $"name longer than {DisplayNames.MaxLength} characters",
                _ => "name may hold only letters, digits, spaces and . _ -",
            });
        }

        if (!TryDecodeCredential(credential, out var secret))
        {
            return SignInResult.Refused($"credential must be {GameServicesProtocol.CredentialBytes} bytes in base64");
        }

        var credentialHash = Hash(secret);
        // 32 random bytes give 43 characters here, well under the 100 that ResolveAsync accepts.
        // The plain token leaves only in the result; the session row gets its hash.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = _time.GetUtcNow();
        var expires = now + _options.TokenLifetime;
        var account = await _database.WriteAsync(async (connection, transaction) =>
        {
            // Runs in the same transaction as the insert below, so the decision to create an
            // account and its creation belong together.
            var existing = (string?)await connection.ScalarAsync(
                "SELECT id FROM accounts WHERE credential_hash = @c;", transaction, ("@c", credentialHash));
            string id;
            if (existing is null)
            {
                // 16 random bytes become 32 lowercase hex characters.
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                await connection.ExecuteAsync(
                    "INSERT INTO accounts (id, credential_hash, display_name, created_at) VALUES (@id, @c, @n, @at);",
                    transaction, ("@id", id), ("@c", credentialHash), ("@n", displayName), ("@at", now.ToUnixTimeMilliseconds()));
            }
            else
            {
                id = existing;
                await connection.ExecuteAsync(
                    "UPDATE accounts SET display_name = @n WHERE id = @id;", transaction, ("@n", displayName), ("@id", id));
            }

            // Expired sessions of this account go when it signs in again.
            await connection.ExecuteAsync(
                "DELETE FROM sessions WHERE account_id = @id AND expires_at <= @now;", transaction, ("@id", id), ("@now", now.ToUnixTimeMilliseconds()));
            // Adds a session without touching live ones, so earlier tokens of this account keep
            // working until they expire.
            await connection.ExecuteAsync(
                "INSERT INTO sessions (token_hash, account_id, expires_at) VALUES (@t, @id, @e);",
                transaction, ("@t", HashText(token)), ("@id", id), ("@e", expires.ToUnixTimeMilliseconds()));
            return new Account(id, displayName);
        }, cancellationToken);

        _logger.LogInformation("Signed in account {Account} ({Name})", account.Id, account.DisplayName);
        return new SignInResult(account, token, expires, null);
    }

    /// <summary>The account of a live session token, or null for a missing, unknown or expired one.</summary>
    public async Task<Account?> ResolveAsync(string? token, CancellationToken cancellationToken = default)
    {
        // Overlong input is turned away before any hashing or database work.
        if (string.IsNullOrEmpty(token) || token.Length > 100)
        {
            return null;
        }

        var tokenHash = HashText(token);
        var now = _time.GetUtcNow();
        // Two times matter here: CachedUntil says whether the entry is fresh enough to use,
        // ExpiresAt whether the session is still live. A session with 10 seconds left is cached
        // for 30, yet gives null from the tenth second on.
        if (_sessions.TryGetValue(tokenHash, out var cached) && cached.CachedUntil > now)
        {
            return cached.ExpiresAt > now ? cached.Account : null;
        }

        var found = await _database.ReadAsync(async connection =>
        {
            await using var command = connection.Command(
                "SELECT a.id, a.display_name, s.expires_at FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @t;",
                null, ("@t", tokenHash));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            return await reader.ReadAsync(cancellationToken)
                ? new CachedSession(new Account(reader.GetString(0), reader.GetString(1)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), now + CacheLife)
                : null;
        }, cancellationToken);
        // Unknown tokens are not cached, so each try reads the database again.
        if (found is null)
        {
            return null;
        }

        _sessions[tokenHash] = found;
        // Past 100,000 entries the whole cache is emptied rather than trimmed. This costs only
        // fresh database reads, and the answer below comes from the local variable, not the cache.
        if (_sessions.Count > 100_000)
        {
            _sessions.Clear();
        }

        // The query does not filter by expiry, so that check happens here. A session expiring
        // exactly now counts as dead, matching the <= in the sign-in clean-up.
        return found.ExpiresAt > now ? found.Account : null;
    }

    /// <summary>The account with this public id, or null.</summary>
    public Task<Account?> FindAsync(string id, CancellationToken cancellationToken = default) =>
        _database.ReadAsync(async connection =>
        {
            var name = (string?)await connection.ScalarAsync("SELECT display_name FROM accounts WHERE id = @id;", null, ("@id", id));
            return name is null ? null : new Account(id, name);
        }, cancellationToken);

    /// <summary>
    /// Accepts both the standard and the URL-style alphabet, padded or not; secret stays empty on
    /// failure.
    /// </summary>
    private static bool TryDecodeCredential(string? credential, out byte[] secret)
    {
        secret = [];
        if (string.IsNullOrEmpty(credential) || credential.Length > 64)
        {
            return false;
        }

        var text = credential.Replace('-', '+').Replace('_', '/');
        // Restores missing padding to a multiple of four: 43 characters leave 3 over and get one
        // "=", while 44 leave 0 and the outer remainder turns the 4 into no padding.
        text = text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '=');
        // Large enough for the longest text let through, as 64 base64 characters decode to at most
        // 48 bytes. The exact length is checked after decoding.
        var buffer = new byte[48];
        if (!Convert.TryFromBase64String(text, buffer, out var written) || written != GameServicesProtocol.CredentialBytes)
        {
            return false;
        }

        secret = buffer[..written];
        return true;
    }

    /// <summary>
    /// Stored hashes depend on this exact form, lowercase hex of SHA-256; changing it would leave
    /// existing accounts and sessions unfindable.
    /// </summary>
    private static string Hash(byte[] secret) => Convert.ToHexStringLower(SHA256.HashData(secret));

    private static string HashText(string value) => Hash(Encoding.UTF8.GetBytes(value));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed record CachedSession(Account Account, DateTimeOffset ExpiresAt, DateTimeOffset CachedUntil);
}
