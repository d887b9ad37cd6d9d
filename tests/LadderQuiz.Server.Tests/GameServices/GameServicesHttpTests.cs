/*
 * Exercises sign-in, leaderboards, achievements, avatars, forms and room identity over real HTTP
 * and realtime connections. InitializeAsync starts a server for each test, and the helpers
 * SignInAsync and Request supply a token and build calls that carry it. The tests fix the status
 * code of each kind of refusal, and then check through a read or the server's own services that
 * refused calls changed nothing. The log is captured from the start, so one test can search it for
 * secrets. The last test connects game clients to show that a token's account overrides what a
 * client says about itself.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using LadderQuiz.Realtime;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.GameServices;

/// <summary>The game services through the real server on a loopback port, with its log captured.</summary>
public sealed class GameServicesHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server at start, so it holds what was logged from start-up on.
    /// </summary>
    private readonly CapturedLog _log = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs. xUnit creates a new
    /// instance of the class for each test, so no server state passes between them.
    /// </summary>
    private TestServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(log: _log);
        _http = new HttpClient { BaseAddress = _server.Address };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its connections are closed before the server shuts down.
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Also returns the credential, which a test needs to sign in to the same account again or to
    /// search the log for it.
    /// </summary>
    private async Task<(SignInReply Reply, string Credential)> SignInAsync(string name = "Anna")
    {
        var credential = ServicesHarness.NewCredential();
        using var response = await _http.PostAsJsonAsync(GameServicesProtocol.SignInPath, new SignInRequest(name, credential));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return ((await response.Content.ReadFromJsonAsync<SignInReply>())!, credential);
    }

    /// <summary>
    /// A null token leaves the Authorization header out entirely, which is a different case from
    /// sending a wrong one. A request message can be sent only once, so each call needs a new one.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, object? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new("Bearer", token);
        }

        if (json is not null)
        {
            request.Content = JsonContent.Create(json);
        }

        return request;
    }

    /// <summary>
    /// Method and path of the calls that need a signed-in player. A new protected route must be
    /// added here to be covered.
    /// </summary>
    public static TheoryData<string, string> ProtectedCalls => new()
    {
        { "GET", GameServicesProtocol.ProfilePath },
        { "POST", GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/scores" },
        { "GET", GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/me" },
        { "GET", GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/top" },
        { "GET", GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/around-me" },
        { "GET", GameServicesProtocol.AchievementsPath },
        { "POST", GameServicesProtocol.AchievementsPath + "/first_million/unlock" },
        { "POST", GameServicesProtocol.AchievementsPath + "/onlie_winner_10/increment" },
    };

    [Theory]
    [MemberData(nameof(ProtectedCalls))]
    public async Task Every_call_without_a_token_or_with_a_forged_one_is_refused(string method, string path)
    {
        var (signIn, _) = await SignInAsync();
        // Changes only the last two characters, so the forged token has the right length and form.
        // A token ending in "AA" gets "BB", and any other gets "AA", so the two can't be equal.
        var forged = signIn.Token[..^2] + (signIn.Token.EndsWith("AA", StringComparison.Ordinal) ? "BB" : "AA");
        // Gives each route a valid body, so that a refusal can only come from the token.
        object? body = path.EndsWith("/scores", StringComparison.Ordinal) ? new ScoreReport(1000, 1) : path.EndsWith("/increment", StringComparison.Ordinal) ? new IncrementRequest(1) : null;
        foreach (var token in new[] { null, forged, "Bearer", new string('a', 43) })
        {
            using var response = await _http.SendAsync(Request(new HttpMethod(method), path, token, body));
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        // The same call with the real token must succeed; otherwise the refusals above might be
        // due to a wrong path or body.
        using var allowed = await _http.SendAsync(Request(new HttpMethod(method), path, signIn.Token, body));
        Assert.True(allowed.IsSuccessStatusCode, $"{method} {path}: {allowed.StatusCode}");

        // Nothing was written by the refused calls.
        using var me = await _http.SendAsync(Request(HttpMethod.Get, GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/me", signIn.Token));
        var page = await me.Content.ReadFromJsonAsync<PlayerScorePage>();
        // Only the score route has stored a score, through the one allowed call. On the other
        // routes the player must still have none, hence null.
        Assert.Equal(path.EndsWith("/scores", StringComparison.Ordinal) ? "1000" : null, page!.PlayerScore?.FormattedValue);
    }

    [Fact]
    public async Task A_signed_in_player_reports_reads_the_boards_and_advances_achievements()
    {
        var (signIn, credential) = await SignInAsync("Anna");
        var token = signIn.Token;
        using (var report = await _http.SendAsync(Request(HttpMethod.Post, GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/scores", token, new ScoreReport(25_000, 1))))
        {
            Assert.True((await report.Content.ReadFromJsonAsync<ScoreReply>())!.Accepted);
        }

        // Well formed but higher than the board accepts, so the answer is 422 rather than 400. The
        // score of 25,000 must survive it.
        using (var beyond = await _http.SendAsync(Request(HttpMethod.Post, GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/scores", token, new ScoreReport(2_000_000, 1))))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, beyond.StatusCode);
        }

        using (var unknown = await _http.SendAsync(Request(HttpMethod.Post, GameServicesProtocol.LeaderboardsPath + "/nope/scores", token, new ScoreReport(1, 1))))
        {
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }

        // Five steps at once are refused with 400. The list read later shows 1 step and not 6, so
        // nothing of this call was counted.
        using (var increment = await _http.SendAsync(Request(HttpMethod.Post, GameServicesProtocol.AchievementsPath + "/onlie_winner_10/increment", token, new IncrementRequest(5))))
        {
            Assert.Equal(HttpStatusCode.BadRequest, increment.StatusCode);
        }

        using (var increment = await _http.SendAsync(Request(HttpMethod.Post, GameServicesProtocol.AchievementsPath + "/onlie_winner_10/increment", token, new IncrementRequest(1))))
        {
            Assert.Equal(HttpStatusCode.NoContent, increment.StatusCode);
        }

        // Signing in again from the same device reaches the same account and its score.
        using var again = await _http.PostAsJsonAsync(GameServicesProtocol.SignInPath, new SignInRequest("Anna", credential));
        var second = (await again.Content.ReadFromJsonAsync<SignInReply>())!;
        Assert.Equal(signIn.Player.PlayerId, second.Player.PlayerId);
        // Reads with the second session's token, while the score was reported with the first, so
        // the score belongs to the account and not to the session.
        using var top = await _http.SendAsync(Request(HttpMethod.Get, GameServicesProtocol.LeaderboardsPath + "/leaderboard_single/top", second.Token));
        var page = (await top.Content.ReadFromJsonAsync<LeaderboardPage>())!;
        Assert.Equal(25_000, page.Rows.Single(r => r.Player.PlayerId == signIn.Player.PlayerId).Value);
        Assert.Equal(signIn.Player.PlayerId, page.PlayerScore!.Player.PlayerId);
        using var list = await _http.SendAsync(Request(HttpMethod.Get, GameServicesProtocol.AchievementsPath, second.Token));
        var achievements = (await list.Content.ReadFromJsonAsync<AchievementList>())!.Achievements;
        // One step of ten: the single accepted increment, against the default total.
        Assert.Equal(new AchievementState("onlie_winner_10", true, 1, 10, false), achievements.Single(a => a.Id == "onlie_winner_10"));
        Assert.Equal(100, achievements.Single(a => a.Id == "onlie_winner_100").TotalSteps);

        // Neither the credential nor a token ever reaches the log.
        var log = string.Join("\n", _log.Lines);
        // Proves that the capture works and holds the refusal from above. Without it, the absence
        // checks that follow would also pass on an empty log.
        Assert.Contains("Score refused", log);
        Assert.DoesNotContain(credential, log);
        Assert.DoesNotContain(token, log);
        Assert.DoesNotContain(second.Token, log);
    }

    [Fact]
    public async Task Bad_sign_ins_get_a_clear_error()
    {
        // A forbidden name, a malformed credential, and JSON that has neither field. Each must
        // give 400 with a readable error, not a server failure.
        foreach (var body in new object[] { new SignInRequest("<script>", ServicesHarness.NewCredential()), new SignInRequest("Anna", "short"), new { nothing = 1 } })
        {
            using var response = await _http.PostAsJsonAsync(GameServicesProtocol.SignInPath, body);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.False(string.IsNullOrEmpty((await response.Content.ReadFromJsonAsync<ErrorReply>())!.Error));
        }

        // A body that isn't JSON gets 400 as well; its error text is not checked.
        using var notJson = await _http.PostAsync(GameServicesProtocol.SignInPath, new StringContent("name=Anna"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
    }

    [Fact]
    public async Task The_picture_is_a_png_of_the_asked_size_at_most_512_also_at_the_address_cut_at_the_equals_sign()
    {
        var (signIn, _) = await SignInAsync();
        var address = signIn.Player.AvatarUrl;
        // The picture address is absolute and starts with the server's own address, so a client
        // can load it as it stands.
        Assert.StartsWith(_server.Address.ToString().TrimEnd('/'), address);
        // The size suffix begins at the equals sign. The address must work both with it and cut
        // off before it.
        Assert.Contains('=', address);

        // Checks what holds for each picture, whatever its size: status, type, caching header and
        // PNG signature. The dimensions are read from the image itself.
        async Task<(int Width, int Height, byte[] Png)> Fetch(string url)
        {
            using var response = await _http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
            Assert.Contains("max-age", response.Headers.CacheControl!.ToString());
            var png = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            // In a PNG, 8 signature bytes, a 4-byte length and the 4-byte type IHDR come first, so
            // the width is at byte 16 and the height at byte 20, both big-endian.
            return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png);
        }

        var cut = address[..address.IndexOf('=')];
        // Without a suffix the picture is 256 pixels wide.
        Assert.Equal(256, (await Fetch(cut)).Width);
        Assert.Equal((96, 96), ((await Fetch(cut + "=s96")).Width, (await Fetch(cut + "=s96")).Height));
        // A size above the limit is brought down to 512, not refused.
        Assert.Equal(512, (await Fetch(cut + "=s4000")).Width);

        // The same account always gets the same picture; another account another one.
        var (other, _) = await SignInAsync("Boris");
        Assert.Equal((await Fetch(cut + "=s64")).Png, (await Fetch(cut + "=s64")).Png);
        // Compared at the same size, so the difference comes from the account and not from the
        // dimensions.
        Assert.NotEqual((await Fetch(cut + "=s64")).Png, (await Fetch(other.Player.AvatarUrl[..other.Player.AvatarUrl.IndexOf('=')] + "=s64")).Png);

        // An id of 32 characters that belongs to no account gives 404, not a default picture.
        using var missing = await _http.GetAsync(GameServicesProtocol.AvatarsPath + "/" + new string('0', 32));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // Encoded slashes and dots in place of an id also end in 404.
        using var bad = await _http.GetAsync(GameServicesProtocol.AvatarsPath + "/..%2F..%2Fetc");
        Assert.Equal(HttpStatusCode.NotFound, bad.StatusCode);
    }

    [Fact]
    public async Task Forms_take_url_encoded_bodies_with_the_field_keys_and_refuse_others()
    {
        var (signIn, _) = await SignInAsync("Reporter");
        // The address is built by the shared protocol helper, so the test posts to the path that a
        // client using it would get.
        var url = GameServicesProtocol.FormAddress(_server.Address, GameServicesProtocol.BugReportForm);
        Assert.EndsWith("formResponse", url);
        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent([new("entry.130215380", "Which planet is red?"), new("entry.1821930228", "Two answers fit")]),
        };
        // Forms don't require a token, but with one the stored form is tied to the account, as
        // checked at the end.
        request.Headers.Authorization = new("Bearer", signIn.Token);
        using (var stored = await _http.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        }

        // Only url-encoded bodies are accepted; JSON is turned away because of its content type.
        using (var json = await _http.PostAsJsonAsync(url, new { comment = "x" }))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        }

        // The whole body is over the size limit here, so the request fails with 413 before any
        // rule on single fields matters.
        using (var huge = await _http.PostAsync(url, new FormUrlEncodedContent([new("entry.1821930228", new string('x', 70_000))])))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        }

        // The body is well formed, so the 404 comes from the form name "survey" alone.
        using (var unknownForm = await _http.PostAsync(GameServicesProtocol.FormAddress(_server.Address, "survey"), new FormUrlEncodedContent([new("a", "b")])))
        {
            Assert.Equal(HttpStatusCode.NotFound, unknownForm.StatusCode);
        }

        // Looks into the running server's own container, since the test needs to see what was
        // stored and not just what was answered.
        var forms = _server.Services.GetRequiredService<LadderQuiz.Server.Forms.FormService>();
        var (list, total) = await forms.ListAsync(0, 10);
        // Of the four posts only the first was stored.
        Assert.Equal(1, total);
        Assert.Equal(signIn.Player.PlayerId, list[0].AccountId);
        Assert.Equal("Two answers fit", list[0].Fields.Single(f => f.Key == "entry.1821930228").Value);
    }

    [Fact]
    public async Task In_rooms_the_account_name_and_picture_stand_for_what_the_client_claims()
    {
        var (anna, _) = await SignInAsync("Anna");
        var version = ServerFixture.NewVersion();
        using var host = new TestClient(_server.Address, version, name: "Claimed Name");
        // Must be set before connecting, because the token is presented with the connection.
        host.Client.Settings.AuthToken = anna.Token;
        // Two claims with different outcomes: the avatar will be replaced by the account's
        // picture, while the score is passed on as given.
        host.Client.LocalPlayer.SetCustomProperties(new RealtimeTable().Set("avatar", "http://elsewhere.invalid/me.png").Set("score_duel", "3"));
        await host.ConnectAsync();
        await host.CreateAsync("room-" + version);
        // The guest has no token and can still connect and join, so an account is optional in
        // rooms.
        using var guest = new TestClient(_server.Address, version, name: "guest");
        await guest.ConnectAsync();
        Assert.True(await guest.JoinRandomAsync());

        // The creator comes first in the player list, so this is the host as the guest sees it.
        var seen = guest.Client.CurrentRoom!.Players.First();
        Assert.Equal("Anna", seen.NickName);
        Assert.Equal(anna.Player.AvatarUrl, seen.CustomProperties["avatar"]);
        // Only what the account knows is overridden; other custom properties reach the opponent
        // unchanged.
        Assert.Equal("3", seen.CustomProperties["score_duel"]);

        // A forged token is refused at the door.
        using var forger = new TestClient(_server.Address, version, name: "forger");
        forger.Client.Settings.AuthToken = anna.Token + "x";
        // True only means that the attempt has started. The server's refusal arrives later, while
        // the client is pumped, and shows as the Disconnected state.
        Assert.True(forger.Client.ConnectUsingSettings());
        await Pump.UntilAsync(() => forger.Client.State == ClientState.Disconnected, "forger refused", forger);
    }
}
