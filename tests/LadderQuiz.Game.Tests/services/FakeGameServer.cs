/*
 * Answers HTTP requests in memory, so tests can run a client without a network. SendAsync records
 * the request, then checks reachability, sign-in path, token and remaining paths in that order,
 * and the first check that applies decides the reply. Tests steer it through Reachable, Formatted
 * and Achievements, and read back what arrived through Requests, SignIns, Paths and Reported. A
 * reported score is only recorded: it does not change what a board answers later.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using LadderQuiz.Realtime.GameServices;

namespace LadderQuiz.Game.Tests.Services;

/// <summary>
/// The game-services server as an HTTP handler: sign-in, the player's page per board, score reports,
/// achievements and forms, answering at once (or as unreachable). Every request is written down.
/// </summary>
internal sealed class FakeGameServer : HttpMessageHandler
{
    /// <summary>
    /// Web defaults write camelCase names and read them in any case; requests and replies share
    /// these options.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public const string Address = "http://game-services.test/";
    public const string Token = "token-1";

    public bool Reachable { get; set; } = true;

    /// <summary>The formatted value each board's player page answers with; absent boards have no score.</summary>
    public Dictionary<string, string> Formatted { get; } = [];

    public List<(string Method, string Path, string Body)> Requests { get; } = [];

    public List<SignInRequest> SignIns { get; } = [];

    public List<AchievementState> Achievements { get; } = [];

    public IEnumerable<string> Paths => Requests.Select(r => r.Method + " " + r.Path);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var path = request.RequestUri!.AbsolutePath;
        // Recorded before the reachability check, so a request that then fails still appears in
        // Requests.
        lock (Requests)
        {
            Requests.Add((request.Method.Method, path, body));
        }

        if (!Reachable)
        {
            throw new HttpRequestException("Connection refused");
        }

        if (path == GameServicesProtocol.SignInPath)
        {
            var signIn = JsonSerializer.Deserialize<SignInRequest>(body, Json)!;
            SignIns.Add(signIn);
            // The sign-in is already listed at this point, so SignIns also holds names refused
            // here. An empty SignIns therefore proves that the client never asked.
            if (DisplayNames.Normalize(signIn.Name, out _) is not { } name)
            {
                return Reply(HttpStatusCode.BadRequest, new ErrorReply("bad name"));
            }

            return Reply(HttpStatusCode.OK, new SignInReply(Token, DateTimeOffset.Parse("2030-01-01T00:00:00Z").ToUnixTimeMilliseconds(),
                new PlayerSummary("p1", name, "#P1AB", Address + "avatars/p1=s256")));
        }

        // Sign-in is handled above because it hands out the token that the paths below demand.
        if (request.Headers.Authorization?.Parameter != Token)
        {
            return Reply(HttpStatusCode.Unauthorized, new ErrorReply("sign in first"));
        }

        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (path.StartsWith(GameServicesProtocol.LeaderboardsPath, StringComparison.Ordinal))
        {
            // For /api/leaderboards/leaderboard_single/me the parts are api, leaderboards,
            // leaderboard_single and me, so index 2 is the board and index 3 the page.
            var board = parts[2];
            if (parts[3] == "me")
            {
                // A value such as "12x" is sent unchanged as text beside the number 0, which lets
                // a test feed the client text that does not parse.
                var row = Formatted.TryGetValue(board, out var value)
                    ? new ScoreRow(new PlayerSummary("p1", "Anna", "#P1AB", ""), 1, long.TryParse(value, out var n) ? n : 0, value)
                    : null;
                return Reply(HttpStatusCode.OK, new PlayerScorePage(true, board, row));
            }

            if (parts[3] == "scores")
            {
                var report = JsonSerializer.Deserialize<ScoreReport>(body, Json)!;
                return Reply(HttpStatusCode.OK, new ScoreReply(true, report.Value));
            }

            // Any other page gets ranks 1 to 3 with 999, 998 and 997, plus the player's own row at
            // rank 57, outside that range.
            var rows = Enumerable.Range(1, 3).Select(i => new ScoreRow(new PlayerSummary("o" + i, "Other " + i, "#O" + i, ""), i, 1000 - i, (1000 - i).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
            return Reply(HttpStatusCode.OK, new LeaderboardPage(board, rows, new ScoreRow(new PlayerSummary("p1", "Anna", "#P1AB", ""), 57, 5, "5")));
        }

        if (path == GameServicesProtocol.AchievementsPath)
        {
            return Reply(HttpStatusCode.OK, new AchievementList(Achievements));
        }

        return new HttpResponseMessage(HttpStatusCode.NoContent);
    }

    /// <summary>The values reported to a board, in order.</summary>
    public List<long> Reported(string board) =>
        [.. Requests.Where(r => r.Method == "POST" && r.Path == $"{GameServicesProtocol.LeaderboardsPath}/{board}/scores")
            .Select(r => JsonSerializer.Deserialize<ScoreReport>(r.Body, Json)!.Value)];

    private static HttpResponseMessage Reply<T>(HttpStatusCode status, T body) =>
        new(status) { Content = JsonContent.Create(body, options: Json) };
}
