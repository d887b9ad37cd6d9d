/*
 * Keeps the operator's sign-ins in this object's memory, so they end with the process. Open
 * creates a session after the password has been checked, FormTokenOf is the test for being signed
 * in, and Close ends a session early. An empty configured password disables both the password
 * check and the lookup.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using LadderQuiz.Server.GameServices;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Operator;

/// <summary>Signed-in operator browsers: a random session id in a cookie and a form token against forged posts.</summary>
public sealed class OperatorSessions
{
    public const string CookieName = "lq_operator";
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    private readonly ConcurrentDictionary<string, Session> _sessions = new();
    private readonly GameServicesOptions _options;
    private readonly TimeProvider _time;

    public OperatorSessions(IOptions<GameServicesOptions> options, TimeProvider time)
    {
        _options = options.Value;
        _time = time;
    }

    public bool Enabled => !string.IsNullOrEmpty(_options.OperatorPassword);

    /// <summary>Compares in constant time; a disabled page takes no password.</summary>
    public bool PasswordMatches(string? password)
    {
        if (!Enabled || password is null)
        {
            return false;
        }

        // FixedTimeEquals returns at once when lengths differ; hashing first gives both sides 32
        // bytes, so the password's length does not show in the timing.
        return CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(password)),
            SHA256.HashData(Encoding.UTF8.GetBytes(_options.OperatorPassword)));
    }

    public (string Id, string FormToken) Open()
    {
        // Hex text needs no escaping in a cookie or in HTML.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var formToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // The expiry is fixed at sign-in; use does not extend it.
        _sessions[id] = new Session(formToken, _time.GetUtcNow() + Lifetime);
        // Expired entries are removed at sign-in, which ConcurrentDictionary permits during
        // enumeration. Until then they stay stored, so FormTokenOf checks the expiry itself.
        foreach (var (key, session) in _sessions)
        {
            if (session.ExpiresAt <= _time.GetUtcNow())
            {
                _sessions.TryRemove(key, out _);
            }
        }

        return (id, formToken);
    }

    /// <summary>The form token of a live session, or null.</summary>
    public string? FormTokenOf(string? id) =>
        Enabled && id is not null && _sessions.TryGetValue(id, out var session) && session.ExpiresAt > _time.GetUtcNow() ? session.FormToken : null;

    public void Close(string? id)
    {
        if (id is not null)
        {
            _sessions.TryRemove(id, out _);
        }
    }

    private sealed record Session(string FormToken, DateTimeOffset ExpiresAt);
}
