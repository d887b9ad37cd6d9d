/*
 * Runs the game's sign-in, score, achievement and leaderboard code through the real
 * HttpGameServices client, with FakeGameServer as its message handler. Start optionally stores an
 * account, builds the game, swaps in the client and steps the game, after which a test acts
 * through GameServicesManager or the screens and waits with RunUntil. Results are checked on both
 * sides: requests seen by the server, and scores, log lines and screen texts in the game. The
 * account folder, server and clock belong to one test and are shared by the clients it creates.
 */
using System.Text.Json;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Services;
using LadderQuiz.Testing;
using Microsoft.Extensions.Time.Testing;

namespace LadderQuiz.Game.Tests.Services;

/// <summary>The game-services manager, the screens and the sign-in dialog over the HTTP client, against a scripted server.</summary>
public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// Holds the account file. The name is random, so one test never finds the account of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lq-game-services", Guid.NewGuid().ToString("N"));
    private readonly FakeGameServer _server = new();
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until Start has run; the helpers below read it, so they may be used only after that.
    /// </summary>
    private HeadlessGame? _game;

    public void Dispose()
    {
        // The game goes first, so that it is no longer running when its account folder is deleted.
        _game?.Dispose();
        try
        {
            // A test that never signs in may leave no folder behind; the exception for that is an
            // IOException and is ignored.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call makes a fresh client over the same folder and server, so a second call acts like a
    /// restart on the same device. The number of games played is read from the preferences when
    /// asked for, not when the client is built.
    /// </summary>
    private HttpGameServices NewServices() =>
        new(() => Task.FromResult<string?>(FakeGameServer.Address), _folder, _time, () => PlayerPrefsController.getStastisticValue(PrefsOptions.GAMES_PLAYED), _server);

    /// <summary>A game whose services talk to the scripted server; <paramref name="signedUp"/> means a name is already stored.</summary>
    private HeadlessGame Start(bool signedUp = true, Action? before = null)
    {
        if (signedUp)
        {
            // Stored before the client exists, so that the client finds a known player and can
            // sign in at start without the dialog.
            new AccountFile(_folder).Update(new AccountState(Credential: "c3UppdQeCFNsVAYucuOjCTzpv2RkIaHjBkb8LMCmGHJ", Name: "Anna"));
        }

        _game = new HeadlessGame();
        // The client has to be in place before the first step, since the sign-in at start goes
        // through it.
        _game.Context.Services.GameServices = NewServices();
        // Runs once the game exists but before its first step: the place to set preferences or
        // swap services that the start itself must see.
        before?.Invoke();
        _game.Step(3);
        return _game;
    }

    /// <summary>
    /// Looked up at each use, so it follows the instance of the current game.
    /// </summary>
    private GameServicesManager Manager => GameServicesManager.Instance!;

    /// <summary>
    /// The named object is only the container; the string sits on its child called Text.
    /// </summary>
    private string TextOf(string parent, string name) => _game!.Find(parent, name).Find("Text")!.GetComponent<Engine.UI.Text>()!.Value;

    private IEnumerable<string> Log => _game!.LogLines.Select(l => l.Text);

    [Fact]
    public void Signing_in_at_start_loads_duel_wins_single_and_online_in_this_order_and_says_so()
    {
        var ready = 0;
        var game = Start(before: () => { });
        // The handler is added after Start has stepped the game, so a count of zero covers only
        // the time from here on.
        game.In(() => { Manager.GameServicesReady += () => ready++; return 0; });
        game.RunUntil(() => Log.Contains("Login Sucess"), 5, "sign-in");
        // The log line marks the sign-in alone; a few more steps let the score loads that follow
        // it reach the server.
        game.Step(3);
        Assert.Equal(0, ready);

        // Only loads of the player's own page end in /me, so reports and sign-ins do not disturb
        // the comparison of the order.
        var loads = _server.Paths.Where(p => p.EndsWith("/me", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "GET /api/leaderboards/leaderboard_duels_win/me",
            "GET /api/leaderboards/leaderboard_single/me",
            "GET /api/leaderboards/leaderboard_online/me",
        ], loads);
        Assert.Equal("Anna", _server.SignIns.Single().Name);
        Assert.True(game.Context.Services.GameServices.IsAuthenticated);
        Assert.Equal("Anna", game.Context.Services.GameServices.UserName);
        // The time board is neither loaded nor reported to at start.
        Assert.DoesNotContain(_server.Paths, p => p.Contains("leaderboard_time", StringComparison.Ordinal));
    }

    [Fact]
    public void A_higher_single_score_on_the_board_becomes_the_stored_total_and_is_reported_back()
    {
        _server.Formatted["leaderboard_single"] = "250000";
        // The stored total is lower than the board's 250000, so the board wins. It is set before
        // the first step because the load at start compares against it.
        var game = Start(before: () => PlayerPrefsController.setTotalScoreSingle(100000));
        // Waiting for the report, the last effect of the load, means that the stored total and the
        // manager's score are already updated when they are checked.
        game.RunUntil(() => _server.Reported("leaderboard_single").Contains(250000), 5, "report back");

        Assert.Equal(250000, PlayerPrefsController.getTotalMoney());
        Assert.Equal(250000, Manager.score_single);
        Assert.Contains("250000", Log);
        Assert.Contains("Leaderboard update success: True", Log);
    }

    /// <summary>
    /// A trailing letter, a space between digits and no text at all: none of them parses as a plain
    /// integer.
    /// </summary>
    [Theory]
    [InlineData("12x")]
    [InlineData("1 000")]
    [InlineData("")]
    public void A_load_whose_value_is_not_a_plain_integer_changes_nothing(string formatted)
    {
        _server.Formatted["leaderboard_single"] = formatted;
        // A valid value on the duel board gives the test something to wait for. Duel wins load
        // before the single score, so a few more steps are needed for the bad value to arrive.
        _server.Formatted["leaderboard_duels_win"] = "9";
        var game = Start(before: () => PlayerPrefsController.setTotalScoreSingle(100));
        game.RunUntil(() => Manager.score_duels == 9, 5, "duel wins loaded");
        game.Step(5);
        Assert.Equal(0, Manager.score_single);
        Assert.Equal(100, PlayerPrefsController.getTotalMoney());
        // This also passes when nothing was reported. It fails only if some report carries a value
        // other than the stored 100.
        Assert.All(_server.Reported("leaderboard_single"), v => Assert.Equal(100, v));
    }

    [Fact]
    public void A_duel_won_with_37_while_the_online_score_is_120_reports_wins_plus_one_two_steps_and_157()
    {
        _server.Formatted["leaderboard_online"] = "120";
        _server.Formatted["leaderboard_duels_win"] = "4";
        var game = Start();
        // Both loads must be in before the duel, since the reports build on them: 4 wins become 5,
        // and 120 plus 37 becomes 157.
        game.RunUntil(() => Manager.score_online == 120 && Manager.score_duels == 4, 5, "scores loaded");
        // Drops the sign-in and load requests, so that the checks below see only what the duel
        // caused.
        _server.Requests.Clear();

        game.In(() =>
        {
            Manager.increaseLeaderbordDuels();
            Manager.sendToLeadbordOnline(37);
            return 0;
        });
        // The online report is asked for last; the extra steps after it would reveal a second
        // report.
        game.RunUntil(() => _server.Reported("leaderboard_online").Count == 1, 5, "online report");
        game.Step(3);

        Assert.Equal([5L], _server.Reported("leaderboard_duels_win"));
        Assert.Equal([157L], _server.Reported("leaderboard_online"));
        var increments = _server.Requests.Where(r => r.Path.EndsWith("/increment", StringComparison.Ordinal)).ToList();
        // One win moves both achievements, the one for 10 wins and the one for 100, by a single
        // step each.
        Assert.Equal(["/api/achievements/onlie_winner_10/increment", "/api/achievements/onlie_winner_100/increment"], increments.Select(r => r.Path));
        Assert.All(increments, r => Assert.Equal(1, JsonSerializer.Deserialize<IncrementRequest>(r.Body, new JsonSerializerOptions(JsonSerializerDefaults.Web))!.Steps));
        Assert.DoesNotContain(_server.Paths, p => p.Contains("leaderboard_time", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_achievements_screen_while_signed_out_asks_for_sign_in_and_opens_whatever_the_outcome(bool signIn)
    {
        var game = Start(signedUp: false);
        Assert.Contains("Login failed", Log);
        // Without a stored account the start fails locally: the log says so, yet the server is not
        // asked.
        Assert.Empty(_server.Requests);
        // The state the server will list: 3 of 10 steps done, expected on the screen as "3 / 10".
        _server.Achievements.Add(new AchievementState("onlie_winner_10", true, 3, 10, false));

        game.In(() => { Manager.ShowAchievementsUI(); return 0; });
        game.Step(2);
        // The dialog comes first and the achievements screen stays closed until the player has
        // answered it.
        Assert.True(game.Find("SignInDialog").ActiveSelf);
        Assert.False(game.Find("AchievementsScreen").ActiveSelf);

        if (signIn)
        {
            game.Type("Anna");
            // Enter submits the name, as the OK button does.
            game.PressKey(Key.Enter);
        }
        else
        {
            game.Click("SignInDialog", "CancelButton");
        }

        // Signing in and cancelling both lead here; only the content of the screen differs.
        game.RunUntil(() => game.Find("AchievementsScreen").ActiveSelf, 5, "achievements screen");
        game.Step(3);
        Assert.False(game.Find("SignInDialog").ActiveSelf);
        var status = TextOf("AchievementsScreen", "Status");
        if (signIn)
        {
            Assert.Equal("", status);
            // The server lists a single achievement, yet it appears in slot 3, so the slot does
            // not come from its position in the reply.
            Assert.Equal("3 / 10", TextOf("Achievement3", "Steps"));
            Assert.True(game.Find("Achievement3").ActiveSelf);
        }
        else
        {
            Assert.Equal("Sign in to see your scores and achievements.", status);
            // After a cancel the screen explains itself without asking the server for a list.
            Assert.DoesNotContain(_server.Paths, p => p.Contains("achievements", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The names have 2, 24 and 9 characters: the first two break the limits of 3 and 20, while the
    /// third has a valid length and fails only on its characters.
    /// </summary>
    [Theory]
    [InlineData("ab", "The name needs at least 3 characters.")]
    [InlineData("A name far too long here", "The name may have at most 20 characters.")]
    [InlineData("<b>me</b>", "Only letters, digits, spaces and . _ - are allowed.")]
    public void The_sign_in_dialog_checks_the_name_as_the_server_does_before_asking_it(string name, string message)
    {
        var game = Start(signedUp: false);
        game.In(() => { Manager.ShowLeaderboards(); return 0; });
        game.Step(2);
        game.Type(name);
        game.PressKey(Key.Enter);
        game.Step(2);
        Assert.Equal(message, TextOf("SignInDialog", "Message"));
        Assert.True(game.Find("SignInDialog").ActiveSelf);
        // The server lists a sign-in even when it refuses the name, so an empty list shows that
        // the dialog stopped it by itself.
        Assert.Empty(_server.SignIns);

        // The field keeps the keys after the refused Enter, so the name can be mended at once.
        game.Type("z");
        Assert.Equal(name + "z", game.Find("SignInDialog", "NameField").GetComponent<Engine.UI.InputField>()!.Value);
    }

    [Fact]
    public void An_unreachable_server_is_said_plainly_and_the_dialog_stays_until_it_answers()
    {
        // Set before the game is built, so that no request can get through until the test allows
        // it.
        _server.Reachable = false;
        var game = Start(signedUp: false);
        game.In(() => { Manager.ShowLeaderboards(); return 0; });
        game.Step(2);
        game.Type("Anna");
        game.PressKey(Key.Enter);
        game.Step(3);
        Assert.Equal("The server cannot be reached. Check the connection and try again.", TextOf("SignInDialog", "Message"));
        Assert.True(game.Find("SignInDialog").ActiveSelf);

        _server.Reachable = true;
        // The name is not typed again: the field kept it through the failure, so pressing OK is
        // enough to retry.
        game.Click("SignInDialog", "OkButton");
        game.RunUntil(() => game.Find("LeaderboardScreen").ActiveSelf, 5, "leaderboard screen");
        // Row3 is the last row to be filled, so once it is active the whole page has arrived.
        game.RunUntil(() => game.Find("LeaderboardScreen", "Row3").ActiveSelf, 5, "rows");

        // Three others and the player's own row from below the top, highlighted.
        var own = game.Find("LeaderboardScreen", "Row3");
        // The fake server sends ranks 1 to 3 as rows and the player's own row separately with rank
        // 57; the screen puts it in the fourth slot, Row3.
        Assert.Equal("57", own.Find("Rank")!.Find("Text")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(LadderQuiz.Scene.Theme.PrimaryTop, own.GetComponent<Engine.UI.Image>()!.Color);
        Assert.NotEqual(LadderQuiz.Scene.Theme.PrimaryTop, game.Find("LeaderboardScreen", "Row0").GetComponent<Engine.UI.Image>()!.Color);
        // Three rows and the own row fill four slots, so the fifth must stay hidden.
        Assert.False(game.Find("LeaderboardScreen", "Row4").ActiveSelf);

        // Right arrow: the next board; Esc closes.
        game.PressKey(Key.Right);
        // The request is matched by method and full path, so this checks both the board that the
        // key selects and that its top page is the one asked for.
        game.RunUntil(() => _server.Paths.Contains("GET /api/leaderboards/leaderboard_online/top"), 5, "online board");
        game.PressKey(Key.Escape);
        Assert.False(game.Find("LeaderboardScreen").ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_heading_and_page_switch_show_only_with_scores_and_the_subtitle_names_the_page()
    {
        var game = Start(signedUp: false);
        game.In(() => { Manager.ShowLeaderboards(); return 0; });
        game.Step(2);
        // Cancelling still opens the screen, which gives the signed-out state examined first.
        game.Click("SignInDialog", "CancelButton");
        game.RunUntil(() => game.Find("LeaderboardScreen").ActiveSelf, 5, "leaderboard screen");
        game.Step(2);

        // Signed out: no lone column heading, no page switch, no subtitle repeating the tab.
        Assert.False(game.Find("LeaderboardScreen", "Header").ActiveSelf);
        Assert.False(game.Find("LeaderboardScreen", "ModeButton").ActiveSelf);
        Assert.Equal("", game.Find("LeaderboardScreen", "BoardTitle").Find("Text")!.GetComponent<Engine.UI.Text>()!.Value);
        // With the page switch hidden, the close button stands alone in the middle of the panel.
        Assert.Equal(game.Find("LeaderboardScreen", "Panel").WorldRect.Center.X, game.Find("LeaderboardScreen", "CloseButton").WorldRect.Center.X, 1);

        // Signing in from the open screen must fill it in place; the test does not open it again.
        game.Click("LeaderboardScreen", "SignInButton");
        game.Step(2);
        game.Type("Anna");
        game.PressKey(Key.Enter);
        game.RunUntil(() => game.Find("LeaderboardScreen", "Row0").ActiveSelf, 5, "rows");
        // Keeps the text component, not its string, so the same variable shows the new subtitle
        // after the page switch below.
        var subtitle = game.Find("LeaderboardScreen", "BoardTitle").Find("Text")!.GetComponent<Engine.UI.Text>()!;
        Assert.True(game.Find("LeaderboardScreen", "Header").ActiveSelf);
        Assert.True(game.Find("LeaderboardScreen", "ModeButton").ActiveSelf);
        Assert.Equal("Top 100", subtitle.Value);
        // Once the switch is visible the close button makes room and starts at or beyond its right
        // edge.
        Assert.True(game.Find("LeaderboardScreen", "CloseButton").WorldRect.X >= game.Find("LeaderboardScreen", "ModeButton").WorldRect.Right);

        // The selected tab is gold with dark type; the others keep light type.
        var tab0 = game.Find("LeaderboardScreen", "Tab0").Find("Label")!.GetComponent<Engine.UI.Text>()!;
        var tab1 = game.Find("LeaderboardScreen", "Tab1").Find("Label")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(LadderQuiz.Scene.Theme.TextDark, tab0.Color);
        Assert.Equal(LadderQuiz.Scene.Theme.Text, tab1.Color);

        game.Click("LeaderboardScreen", "ModeButton");
        game.Step(2);
        Assert.Equal("Around me", subtitle.Value);
        // The button names the page it leads to, the subtitle the page being shown, so the two
        // swap texts on a click.
        Assert.Equal("Top 100", game.Find("LeaderboardScreen", "ModeButton").Find("Label")!.GetComponent<Engine.UI.Text>()!.Value);
    }

    [Fact]
    public async Task The_credential_file_is_private_and_signing_out_then_in_again_sends_the_same_credential()
    {
        var game = Start(signedUp: false);
        game.In(() => { Manager.ShowLeaderboards(); return 0; });
        game.Step(2);
        game.Type("Anna");
        game.PressKey(Key.Enter);
        game.RunUntil(() => game.Context.Services.GameServices.IsAuthenticated, 5, "signed in");

        var file = Path.Combine(_folder, AccountFile.FileName);
        // File.GetUnixFileMode is not supported on Windows, so owner-only access is checked on the
        // other systems.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // Checked after a successful sign-in, when the client holds the token and could have
        // written it to the log.
        Assert.DoesNotContain(FakeGameServer.Token, string.Join("\n", Log));
        game.In(() => { Manager.LogOut(); return 0; });
        Assert.False(game.Context.Services.GameServices.IsAuthenticated);
        // Signing out removes the session but keeps the file, which still holds the credential
        // needed to sign in as the same player.
        Assert.DoesNotContain(FakeGameServer.Token, File.ReadAllText(file));

        // A fresh start stays signed out; signing in again from this device sends the same credential.
        var again = NewServices();
        Assert.False(await again.AuthenticateAsync(interactive: false));
        // The name differs from the first sign-in on purpose: the credential identifies the
        // device's player and must not change with the name.
        Assert.Equal(SignInStatus.SignedIn, (await again.SignInAsync("Anna K")).Status);
        Assert.Equal(2, _server.SignIns.Count);
        Assert.Equal(_server.SignIns[0].Credential, _server.SignIns[1].Credential);
        // The credential is URL-safe base64 without padding. 32 bytes make 43 characters, so one
        // equals sign completes the last group of four, after the two URL-safe characters are
        // turned back into the standard ones.
        Assert.Equal(32, Convert.FromBase64String(_server.SignIns[0].Credential.Replace('-', '+').Replace('_', '/') + "=").Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Analytics_collection_is_switched_on_whatever_the_dependency_check_says_and_a_failed_check_is_an_error(bool available)
    {
        var analytics = new ScriptedAnalytics(available);
        // Start calls this after it has assigned _game, which is why the field can be used inside
        // the lambda.
        var game = Start(signedUp: false, before: () => _game!.Context.Services.Analytics = analytics);
        game.Step(2);
        Assert.True(analytics.Enabled);
        // The start asks twice, but a failed check is expected as one error only, and collection
        // is switched on in either case.
        Assert.Equal(2, analytics.Checks);
        Assert.Equal(available ? 0 : 1, game.Errors.Count(e => e == "Could not resolve all analytics dependencies: Unavailable"));
    }

    /// <summary>
    /// Gives the same answer to each dependency check, counts the checks and remembers the last
    /// collection setting; logged events are dropped.
    /// </summary>
    private sealed class ScriptedAnalytics(bool available) : Engine.Platform.IAnalyticsService
    {
        public bool Enabled { get; private set; }

        public int Checks { get; private set; }

        public Task<bool> CheckDependenciesAsync()
        {
            Checks++;
            return Task.FromResult(available);
        }

        public void SetCollectionEnabled(bool enabled) => Enabled = enabled;

        public void LogEvent(string name)
        {
        }
    }

    [Fact]
    public void Calls_made_while_signed_out_send_nothing_and_report_failure()
    {
        var game = Start(signedUp: false);
        game.In(() =>
        {
            // Neither call may throw while signed out. The score report writes its failure to the
            // log, and the server sees no request from either.
            Manager.UnlockAchievement(GameServiceIds.first_million);
            Manager.sendToLeadbordSingle();
            return 0;
        });
        game.Step(3);
        Assert.Empty(_server.Requests);
        Assert.Contains("Leaderboard update success: False", Log);
    }
}
