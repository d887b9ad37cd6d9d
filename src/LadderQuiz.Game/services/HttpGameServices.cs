/*
 * Talks to the game's backend and keeps the player's session. Score, leaderboard and achievement
 * calls all go through SendAsync, which finds the server, renews the session when needed and adds
 * the token; ReadAsync then turns the answer into a protocol type, or null. SignInAsync is the
 * only place that obtains a token: it stores the new session in the account file and raises
 * SessionChanged. Network failures are logged and come back as null, false or a status instead of
 * an exception. One lock guards the account and the HTTP client, and it is not held while a
 * request runs.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Realtime.GameServices;

namespace LadderQuiz.Services;

/// <summary>
/// The game services of our own backend over HTTP: sign-in by name and device credential, scores,
/// achievements, and the game's own leaderboard and achievement screens. The credential and the session
/// live in <see cref="AccountFile"/>. Calls made while signed out fail at once, without a request.
/// </summary>
public sealed class HttpGameServices : IGameServices, INamedSignIn, IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// A token with less than this left is renewed before a call, so that it does not run out on
    /// the way. IsAuthenticated ignores this margin: with 30 seconds left the player still counts
    /// as signed in, and the next call renews.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(1);

    /// <summary>
    /// A handler given by the caller stays the caller's to dispose; null means that the client
    /// makes and owns one.
    /// </summary>
    private readonly HttpMessageHandler? _handler;
    private HttpClient? _client;
    /// <summary>
    /// Asked again for each call and not cached here, so a server that comes up later is found
    /// without a restart.
    /// </summary>
    private readonly Func<Task<string?>> _server;
    private readonly AccountFile _account;
    private readonly TimeProvider _time;
    private readonly Func<int> _gamesPlayed;
    /// <summary>
    /// Guards _account and _client, which calls on different threads may use at once. Events are
    /// raised after leaving it, so a subscriber can call back into this class without holding the
    /// lock.
    /// </summary>
    private readonly object _gate = new();

    /// <param name="server">The server's address once it is known (the embedded one may still be starting), or null when there is none.</param>
    /// <param name="gamesPlayed">The player's count of single-player games, sent with the single-player total.</param>
    public HttpGameServices(Func<Task<string?>> server, string dataFolder, TimeProvider time, Func<int> gamesPlayed, HttpMessageHandler? handler = null)
    {
        _server = server;
        _time = time;
        _gamesPlayed = gamesPlayed;
        _account = new AccountFile(dataFolder);
        _handler = handler;
    }

    // Made on the first request: a player who never signed in makes none, and the HTTP stack is not loaded for nothing
    // (a plain field: a Lazy<HttpClient> would load it with this class).
    private HttpClient Http
    {
        get
        {
            lock (_gate)
            {
                // disposeHandler is true only for the handler made here. The time limit ends a
                // silent request with TaskCanceledException, which the callers treat as
                // unreachable.
                return _client ??= new HttpClient(_handler ?? new SocketsHttpHandler(), disposeHandler: _handler is null)
                {
                    Timeout = TimeSpan.FromSeconds(15),
                };
            }
        }
    }

    /// <summary>Raised with the new session token after a sign-in, and with null after a sign-out (from any thread).</summary>
    public event Action<string?>? SessionChanged;

    public AccountState Account
    {
        get
        {
            lock (_gate)
            {
                return _account.State;
            }
        }
    }

    public bool IsAuthenticated
    {
        get
        {
            var state = Account;
            // Decided from the stored state alone, without a request: a token the server has
            // already dropped still counts until a call gets a 401. ExpiresAt is in Unix
            // milliseconds.
            return state.Name is not null && state.Token is not null && state.ExpiresAt > _time.GetUtcNow().ToUnixTimeMilliseconds();
        }
    }

    public string UserName => IsAuthenticated ? Account.DisplayName ?? "" : "";

    public string UserImageUrl => IsAuthenticated ? Account.AvatarUrl ?? "" : "";

    public string? StoredName => Account.Name;

    /// <summary>
    /// Tries the stored name first, without asking. Only an interactive call goes on to the dialog,
    /// either because no name is stored or because that attempt failed; a silent call returns false
    /// instead.
    /// </summary>
    public async Task<bool> AuthenticateAsync(bool interactive)
    {
        if (StoredName is { } name)
        {
            var outcome = await SignInAsync(name);
            if (outcome.Status == SignInStatus.SignedIn || !interactive)
            {
                return outcome.Status == SignInStatus.SignedIn;
            }
        }

        return interactive && SignInDialog.Instance is { } dialog && await dialog.AskAsync();
    }

    /// <summary>
    /// Exchanges name and credential for a session. SendAsync also uses it to renew, so a renewal
    /// replaces the stored token and raises SessionChanged just like a first sign-in.
    /// </summary>
    public async Task<SignInOutcome> SignInAsync(string name)
    {
        string credential;
        lock (_gate)
        {
            credential = _account.Credential();
        }

        var server = await ServerAsync();
        if (server is null)
        {
            return new SignInOutcome(SignInStatus.Unreachable, "no server address");
        }

        try
        {
            using var response = await Http.PostAsJsonAsync(new Uri(server, GameServicesProtocol.SignInPath), new SignInRequest(name, credential), Json);
            if (!response.IsSuccessStatusCode)
            {
                var error = await ReadAsync<ErrorReply>(response);
                // Without a readable error in the body, the status line serves as the message, for
                // example "502 Bad Gateway".
                var message = error?.Error ?? $"{(int)response.StatusCode} {response.ReasonPhrase}";
                Log.Write("Sign-in refused: " + message);
                // A 5xx status is the server's own trouble and counts as unreachable; any other
                // failure, such as a 4xx, is a refusal of this sign-in.
                return new SignInOutcome((int)response.StatusCode >= 500 ? SignInStatus.Unreachable : SignInStatus.Refused, message);
            }

            var reply = await ReadAsync<SignInReply>(response);
            if (reply is null)
            {
                return new SignInOutcome(SignInStatus.Unreachable, "the server's answer cannot be read");
            }

            lock (_gate)
            {
                // "with" keeps the credential and replaces the session. The stored name is the one
                // the server returned, not the one typed, and later renewals sign in with it.
                _account.Update(_account.State with
                {
                    Name = reply.Player.DisplayName,
                    Token = reply.Token,
                    ExpiresAt = reply.ExpiresAt,
                    PlayerId = reply.Player.PlayerId,
                    DisplayName = reply.Player.DisplayName,
                    Tag = reply.Player.Tag,
                    AvatarUrl = reply.Player.AvatarUrl,
                });
            }

            SessionChanged?.Invoke(reply.Token);

            return new SignInOutcome(SignInStatus.SignedIn);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or JsonException)
        {
            Log.Write("Game services not reachable: " + exception.Message);
            return new SignInOutcome(SignInStatus.Unreachable, exception.Message);
        }
    }

    /// <summary>Forgets the session and the name; the credential stays, so signing in again reaches the same account.</summary>
    public void SignOut()
    {
        lock (_gate)
        {
            // A fresh state drops the token, expiry, name and profile together; with no name
            // stored, SendAsync refuses further calls before any request.
            _account.Update(new AccountState(Credential: _account.State.Credential));
        }

        SessionChanged?.Invoke(null);
    }

    public async Task<bool> ReportScoreAsync(string leaderboardId, long score)
    {
        // The count of games goes only with the single-player board; other boards send 0.
        var games = leaderboardId == GameServiceIds.leaderboard_single ? _gamesPlayed() : 0;
        using var response = await SendAsync(HttpMethod.Post, $"{GameServicesProtocol.LeaderboardsPath}/{Uri.EscapeDataString(leaderboardId)}/scores", new ScoreReport(score, games));
        // True needs both a success status and the server's Accepted; a success whose body cannot
        // be read counts as not accepted.
        return response is { IsSuccessStatusCode: true } && (await ReadAsync<ScoreReply>(response))?.Accepted == true;
    }

    public async Task<long?> LoadScoreAsync(string leaderboardId) => (await LoadPlayerScorePageAsync(leaderboardId)).PlayerScore?.Value;

    /// <summary>
    /// Does not return null: on failure the page is marked invalid and has no score, so
    /// LoadScoreAsync gives null both for a failed call and for a player without a score.
    /// </summary>
    public async Task<PlayerScorePageData> LoadPlayerScorePageAsync(string leaderboardId)
    {
        using var response = await SendAsync(HttpMethod.Get, $"{GameServicesProtocol.LeaderboardsPath}/{Uri.EscapeDataString(leaderboardId)}/me");
        var page = response is { IsSuccessStatusCode: true } ? await ReadAsync<PlayerScorePage>(response) : null;
        return page is null
            ? new PlayerScorePageData(false, leaderboardId, null)
            : new PlayerScorePageData(page.Valid, page.LeaderboardId, page.PlayerScore is { } row ? Row(row) : null);
    }

    /// <summary>
    /// Null means signed out, failed or unreadable; a board without scores is a page with no rows.
    /// The leaderboard screen relies on the difference for its text.
    /// </summary>
    public async Task<LeaderboardData?> LoadLeaderboardAsync(string leaderboardId, bool aroundPlayer)
    {
        using var response = await SendAsync(HttpMethod.Get, $"{GameServicesProtocol.LeaderboardsPath}/{Uri.EscapeDataString(leaderboardId)}/{(aroundPlayer ? "around-me" : "top")}");
        var page = response is { IsSuccessStatusCode: true } ? await ReadAsync<LeaderboardPage>(response) : null;
        return page is null ? null : new LeaderboardData(page.LeaderboardId, [.. page.Rows.Select(Row)], page.PlayerScore is { } own ? Row(own) : null);
    }

    public async Task<IReadOnlyList<AchievementData>?> LoadAchievementsAsync()
    {
        using var response = await SendAsync(HttpMethod.Get, GameServicesProtocol.AchievementsPath);
        var list = response is { IsSuccessStatusCode: true } ? await ReadAsync<AchievementList>(response) : null;
        // The ?. carries a failed load through as null, so the caller can tell it from an empty
        // list.
        return list?.Achievements.Select(a => new AchievementData(a.Id, a.Incremental, a.CurrentSteps, a.TotalSteps, a.Unlocked)).ToList();
    }

    public async Task<bool> UnlockAchievementAsync(string achievementId)
    {
        using var response = await SendAsync(HttpMethod.Post, $"{GameServicesProtocol.AchievementsPath}/{Uri.EscapeDataString(achievementId)}/unlock");
        // The status alone decides; the body is not read.
        return response is { IsSuccessStatusCode: true };
    }

    public async Task<bool> IncrementAchievementAsync(string achievementId, int steps)
    {
        using var response = await SendAsync(HttpMethod.Post, $"{GameServicesProtocol.AchievementsPath}/{Uri.EscapeDataString(achievementId)}/increment", new IncrementRequest(steps));
        return response is { IsSuccessStatusCode: true };
    }

    public void ShowLeaderboards() => GameServicesScreens.Instance?.OpenLeaderboards();

    public void ShowAchievements() => GameServicesScreens.Instance?.OpenAchievements();

    public void Dispose()
    {
        lock (_gate)
        {
            // The client exists only if a request was made, so there may be nothing to dispose.
            _client?.Dispose();
        }
    }

    /// <summary>
    /// Marks the row as the player's own by comparing its id with that of the stored account, since
    /// the protocol row carries no such flag here.
    /// </summary>
    private ScoreRecordData Row(ScoreRow row) =>
        new(row.Player.PlayerId, row.Player.DisplayName, row.Rank, row.Value, row.FormattedValue, row.Player.Tag, row.Player.PlayerId == Account.PlayerId);

    /// <summary>
    /// A null, empty or relative address fails to parse as an absolute one and gives null, which
    /// the callers treat as no server.
    /// </summary>
    private async Task<Uri?> ServerAsync() => Uri.TryCreate(await _server(), UriKind.Absolute, out var uri) ? uri : null;

    /// <summary>
    /// A call with the session token; renews a session about to expire, and signs in again once when the
    /// server no longer knows the token. Null when signed out or nothing answered.
    /// </summary>
    private async Task<HttpResponseMessage?> SendAsync(HttpMethod method, string path, object? body = null)
    {
        if (StoredName is not { } name || await ServerAsync() is not { } server)
        {
            return null;
        }

        // Renews when less than 60,000 ms remain; an expired session gives a negative difference
        // and is renewed too. If that sign-in fails, the call ends here without being sent.
        if (Account.ExpiresAt - _time.GetUtcNow().ToUnixTimeMilliseconds() < RenewBefore.TotalMilliseconds
            && (await SignInAsync(name)).Status != SignInStatus.SignedIn)
        {
            return null;
        }

        // Runs at most twice: only a 401 on the first attempt leads to a new sign-in and a second
        // round.
        for (var attempt = 0; ; attempt++)
        {
            // Built anew each round, because HttpClient refuses to send the same message twice.
            // Account.Token is read again as well, so the second attempt carries the token from
            // the new sign-in.
            var request = new HttpRequestMessage(method, new Uri(server, path));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Account.Token);
            if (body is not null)
            {
                // The body is declared as object, so its runtime type is passed to have that
                // type's properties serialised.
                request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            }

            HttpResponseMessage response;
            try
            {
                response = await Http.SendAsync(request);
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
                Log.Write("Game services not reachable: " + exception.Message);
                return null;
            }
            finally
            {
                request.Dispose();
            }

            // A second 401 is handed back like any other answer, which prevents an endless loop of
            // sign-ins.
            if (response.StatusCode != HttpStatusCode.Unauthorized || attempt > 0)
            {
                return response;
            }

            // This answer is not returned, so no caller would dispose it.
            response.Dispose();
            if ((await SignInAsync(name)).Status != SignInStatus.SignedIn)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// Turns a body that is not valid JSON for T, has an unsupported content type or breaks off
    /// into null, so callers handle it like a missing answer. A JSON null gives null too.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpResponseMessage response)
        where T : class
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(Json);
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or HttpRequestException)
        {
            return null;
        }
    }
}
