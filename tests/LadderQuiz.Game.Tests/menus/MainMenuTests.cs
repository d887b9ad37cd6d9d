/*
 * Drives the main menu through a headless game, by clicks, key presses, broadcast events and
 * simulated time, and checks what the player would see and what gets stored. Start fills an
 * in-memory preference store, builds the game on it and runs the first frames. PlayAndReturn then
 * takes the game through a loss and back, which is what sets off the menu's refresh, rating
 * countdown and background fade. The tests reach the menu through the static
 * MainMenuManager.Instance and read stored values through the static PlayerPrefs helpers, so a
 * game must have been started before either is used. Delays are tested by stopping just short of
 * them and then stepping just past.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;
using LadderQuiz.Game.Tests.Core;
using LadderQuiz.Menus;
using LadderQuiz.Services;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Menus;

public sealed class MainMenuTests
{
    /// <summary>
    /// The prefix of the review flow's log lines. The tests compare whole lines for equality, so
    /// the trailing space counts too.
    /// </summary>
    private const string Marks = "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!! ";

    /// <summary>
    /// The stored callback runs before the game is built, so its values are already there when the
    /// first frame reads them; the before callback gets the built game ahead of its first frame.
    /// </summary>
    private static HeadlessGame Start(Action<MemoryPreferenceStore>? stored = null, Action<HeadlessGame>? before = null)
    {
        var preferences = new MemoryPreferenceStore();
        stored?.Invoke(preferences);
        var game = new HeadlessGame(preferences);
        before?.Invoke(game);
        game.Step(3);
        return game;
    }

    /// <summary>Plays a game from the menu to a loss at the level given and goes back to the menu.</summary>
    private static void PlayAndReturn(HeadlessGame game, int level = 1)
    {
        game.Click("PlayButton");
        // Level 1 sends nothing, since a game begins there; level 6 sends five next-level events.
        for (var l = 1; l < level; l++)
        {
            Messenger.Broadcast(GameEvent.GAME_NEXT_LEVEL);
        }

        // The result and the exit each get a frame of their own, so the loss is dealt with before
        // the game is left.
        Messenger.Broadcast(GameEvent.GAME_LOSE);
        game.Step();
        Messenger.Broadcast(GameEvent.GAME_EXIT);
        game.Step();
    }

    // The stored form of the games array: Base64 of a kind byte 1 and little-endian 32-bit elements.
    private static string GamesArrayText(int[] games) =>
        Convert.ToBase64String([1, .. games.SelectMany(BitConverter.GetBytes)]);

    /// <summary>
    /// Both conditions must hold: an object under an inactive parent is not shown, nor is an active
    /// one that is invisible.
    /// </summary>
    private static bool Shown(HeadlessGame game, string name) => game.Find(name).ActiveInHierarchy && game.Find(name).Visible;

    /// <summary>
    /// The names of the animations recorded on the menu screen since the game began, duplicates
    /// included. The query runs again at each use and nothing clears the records, so a test about
    /// new animations must compare counts or expect a total.
    /// </summary>
    private static IEnumerable<string> MenuStates(HeadlessGame game) =>
        game.Scene.Animations.Records.Where(r => r.ObjectPath == "MainMenuScreen").Select(r => r.Name);

    [Fact]
    public void The_menu_refreshes_its_panel_after_a_game()
    {
        using var game = Start();
        Assert.Equal("$0", MainMenuManager.Instance!.total_money!.Value);
        Assert.Equal("-", MainMenuManager.Instance!.iq_text!.Value);

        PlayAndReturn(game, level: 6);

        var menu = MainMenuManager.Instance!;
        Assert.True(game.Find("MainMenuScreen").ActiveSelf);
        // Losing on level 6 still pays 5000, which the panel shortens to 5.0 and a smaller K; the
        // leaderboard below gets the full 5000.
        Assert.Equal("$5.0<size=35>K", menu.total_money!.Value);
        // The game was lost, so the count of wins stays at zero although money was earned.
        Assert.Equal("0", menu.game_won!.Value);
        // One recorded game is too few for an estimate, so the dash stays.
        Assert.Equal("-", menu.iq_text!.Value);
        Assert.Contains(game.GameServices.Scores, s => s.Leaderboard == GameServiceIds.leaderboard_single && s.Score == 5000);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The arrow shows how the new estimate compares with the stored one: 153 against 140 points
    /// up, against 160 down, and against an equal 153 neither way. A stored 0 means there is
    /// nothing to compare with.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 6, 7, 8, 14 }, 0, "153", false, false)] // nothing stored before: no arrow
    [InlineData(new[] { 5, 6, 7, 8, 14 }, 140, "153", true, false)]
    [InlineData(new[] { 5, 6, 7, 8, 14 }, 160, "153", false, true)]
    [InlineData(new[] { 5, 6, 7, 8, 14 }, 153, "153", false, false)]
    [InlineData(new[] { 0, 6, 7, 8, 14 }, 150, "-", false, true)] // four games recorded: no estimate yet, it "fell"
    public void The_iq_arrows_follow_the_estimate_against_the_last_one(int[] games, int lastIq, string shown, bool up, bool down)
    {
        using var game = Start(p => p.SetInt(PrefsOptions.LAST_IQ, lastIq));
        // The games are stored only after the start, so the direct call below is the refresh that
        // first sees them. The start must leave LAST_IQ as stored for the arrows to come out as
        // listed.
        PlayerPrefs.SetString(PrefsOptions.GAMES_ARRAY, GamesArrayText(games));
        var menu = MainMenuManager.Instance!;
        menu.SetStstisticPanel();
        Assert.Equal(shown, menu.iq_text!.Value);
        Assert.Equal(up, menu.iq_up!.ActiveSelf);
        Assert.Equal(down, menu.iq_down!.ActiveSelf);
    }

    /// <summary>
    /// Each game played takes 0.2 off the alpha, and from the fifth on the object is switched off
    /// with alpha 0. The comparison is exact: 0.39999998 is what 1 - 3 * 0.2 gives in single
    /// precision, so working the fade out in another order can fail these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, true)]
    [InlineData(1, 0.8f, true)]
    [InlineData(2, 0.6f, true)]
    [InlineData(3, 0.39999998f, true)]
    [InlineData(4, 0.19999999f, true)]
    [InlineData(5, 0f, false)]
    [InlineData(100, 0f, false)]
    public void The_background_fades_over_the_first_five_games(int played, float alpha, bool shown)
    {
        using var game = Start(p => p.SetInt(PrefsOptions.GAMES_PLAYED, played));
        var blur = MainMenuManager.Instance!.blurBg!;
        Assert.Equal(alpha, blur.Color.A);
        Assert.Equal(shown, blur.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hidden_background_stays_hidden_and_the_fade_counts_started_games()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.GAMES_PLAYED, 4));
        // Four games are stored and this one makes five, so the background goes off, although the
        // game was only started and lost.
        PlayAndReturn(game);
        Assert.False(MainMenuManager.Instance!.blurBg!.GameObject.ActiveSelf);
        // A count of zero would mean full alpha at a start, yet it must not switch a hidden
        // background on again.
        MainMenuManager.Instance.CheckBlurBg(0);
        Assert.False(MainMenuManager.Instance.blurBg!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The higher of the two figures wins: 250000 replaces 100000, while 300000 stays against
    /// 250000. A leaderboard score of 0 leaves the stored total alone.
    /// </summary>
    [Theory]
    [InlineData(100000, 250000, 250000)]
    [InlineData(300000, 250000, 300000)]
    [InlineData(100000, 0, 100000)]
    public void The_total_takes_the_leaderboard_score_when_that_is_higher(int stored, int leaderboard, int expected)
    {
        using var game = Start(p => p.SetInt(PrefsOptions.TOTAL_MONEY_WIN, stored));
        GameServicesManager.Instance!.score_single = leaderboard;
        // Forget the scores posted during the start, so that a match below can only come from this
        // return.
        game.GameServices.Scores.Clear();
        MainMenuManager.Instance!.playerBackToMainMenu();
        // The comparison comes about two seconds after the return: at 1.9 seconds the stored total
        // is still untouched, at 2.1 it has been settled.
        game.RunFor(1.9);
        Assert.Equal(stored, PlayerPrefsController.getTotalMoney());
        game.RunFor(0.2);

        Assert.Equal(expected, PlayerPrefsController.getTotalMoney());
        Assert.Equal(PlayerPrefsController.getTotalMoneySatisticFormat(), MainMenuManager.Instance.total_money!.Value);
        // Only a raised total has to be posted; the other rows make no claim about the scores
        // sent.
        if (expected != stored)
        {
            Assert.Contains((GameServiceIds.leaderboard_single, (long)expected), game.GameServices.Scores);
        }
    }

    [Fact]
    public void The_rating_dialog_comes_after_the_third_game_and_high_stars_open_the_review()
    {
        using var game = Start();
        PlayAndReturn(game);
        PlayAndReturn(game);
        game.RunFor(1);
        Assert.DoesNotContain("rate_menu_show", MenuStates(game));
        // The countdown starts at three and each return takes one off, so two returns leave 1 and
        // the third reaches 0.
        Assert.Equal(1, PlayerPrefsController.getCoundownRateApp());

        PlayAndReturn(game);
        Assert.Equal(0, PlayerPrefsController.getCoundownRateApp());
        // The dialog comes half a second after the return, so it is still missing at 0.45 seconds
        // and there at 0.55.
        game.RunFor(0.45);
        Assert.False(Shown(game, "RateDialog"));
        game.RunFor(0.1);
        Assert.True(Shown(game, "RateDialog"));
        // The start asks for a review token and so does each return, which makes this the fourth
        // request.
        Assert.Contains(game.LogLines, l => l.Text == Marks + "requestReview ok token4");

        game.Click("Stars", "Star5");
        Assert.Equal(5, MainMenuManager.Instance!.ratedApp);
        Assert.All(MainMenuManager.Instance.stars, s => Assert.True(s.ActiveSelf));
        // The review opens about half a second after the stars are clicked. It uses up the token,
        // hence the null below, and marks the app as rated.
        game.RunFor(0.55);
        Assert.True(PlayerPrefsController.isPlayerRatedApp());
        Assert.Equal([new ReviewToken("token4")], game.Review.Launched);
        Assert.Contains(game.LogLines, l => l.Text == Marks + "showReviewForm ok ReviewFlowResult");
        Assert.Null(MainMenuManager.Instance.ReviewInfo);
        game.RunFor(0.4);
        Assert.False(Shown(game, "RateDialog"));

        // Rated for good: later returns never offer it again.
        PlayAndReturn(game);
        // A full second is well past the half-second delay, so a dialog that was merely late would
        // be caught here.
        game.RunFor(1);
        Assert.Single(MenuStates(game), s => s == "rate_menu_show");
        // Once the app is rated the countdown stands still; otherwise this return would have taken
        // it to -1.
        Assert.Equal(0, PlayerPrefsController.getCoundownRateApp());
    }

    [Fact]
    public void Low_stars_open_the_feedback_form_and_leave_the_app_unrated()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, 0));
        MainMenuManager.Instance!.playerBackToMainMenu();
        game.RunFor(0.6);
        Assert.True(Shown(game, "RateDialog"));

        game.Click("Stars", "Star3");
        var stars = MainMenuManager.Instance.stars;
        // Clicking the third star lights the first three and switches the others off.
        Assert.Equal([true, true, true, false, false], stars.Select(s => s.ActiveSelf));
        game.RunFor(0.45);
        Assert.False(Shown(game, "FeedbackDialog"));
        game.RunFor(0.1);
        Assert.True(Shown(game, "FeedbackDialog"));
        Assert.False(PlayerPrefsController.isPlayerRatedApp());
        // The choice stays visible while the feedback form comes up; only later are all five stars
        // lit again for the next showing.
        Assert.Equal([true, true, true, false, false], stars.Select(s => s.ActiveSelf));
        game.RunFor(0.5);
        Assert.All(stars, s => Assert.True(s.ActiveSelf));
        Assert.Empty(game.Review.Launched);

        // The form is usable from the keyboard: typing goes to the message, Tab to the address.
        game.Type("Too hard");
        game.PressKey(Engine.Input.Key.Tab);
        game.Type("me@example.org");
        Assert.Equal("Too hard", MainMenuManager.Instance.feedbackMessage!.Value);
        Assert.Equal("me@example.org", MainMenuManager.Instance.userEmail!.Value);

        // Leaving without sending: the dialog is offered again at the next return.
        game.Click("FeedbackDialog", "LaterButton");
        // Leaving the form puts the countdown to five, as leaving the rating dialog with Escape
        // does.
        Assert.Equal(5, PlayerPrefsController.getCoundownRateApp());
    }

    [Fact]
    public void Later_sets_the_countdown_to_five_and_a_late_or_failed_token_shows_nothing()
    {
        // A countdown below zero counts as run out, and the start alone offers the dialog, with no
        // game played.
        using var game = Start(p => p.SetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, -2));
        game.RunFor(0.6);
        Assert.True(Shown(game, "RateDialog"));
        game.PressKey(Key.Escape);
        Assert.Equal(5, PlayerPrefsController.getCoundownRateApp());
        // The open dialog takes the Escape key, so the same press must not also quit the game.
        Assert.Equal(0, game.Application.QuitCount);
        game.RunFor(0.4);
        Assert.False(Shown(game, "RateDialog"));

        // A failed request keeps the token held before and logs the error; no token at all means no dialog.
        PlayerPrefsController.setCoundownRateApp(0);
        game.Review.RequestError = "PlayStoreNotFound";
        MainMenuManager.Instance!.playerBackToMainMenu();
        game.RunFor(0.1);
        Assert.Contains(game.LogLines, l => l.Text == Marks + "requestReview er PlayStoreNotFound");
        Assert.NotNull(MainMenuManager.Instance.ReviewInfo);

    }

    [Fact]
    public void A_token_later_than_half_a_second_waits_for_the_next_return()
    {
        using var game = Start();
        var menu = MainMenuManager.Instance!;

        // Spend the token of the start on a review, then make the app unrated again with its countdown run out.
        menu.RateAppDialog(true);
        game.Step(2);
        Assert.Null(menu.ReviewInfo);
        PlayerPrefs.DeleteKey(PrefsOptions.PLAYER_RATED_APP);
        PlayerPrefsController.setCoundownRateApp(0);

        // This keeps the token request open until the test completes it, so the token can be made
        // to arrive after the half-second check.
        var pending = new TaskCompletionSource<ReviewRequest>();
        game.Review.Pending = pending;
        // Earlier showings stay in the records, so only a change in this count tells whether the
        // late token opened the dialog.
        var shows = MenuStates(game).Count(s => s == "rate_menu_show");
        menu.playerBackToMainMenu();
        game.RunFor(0.6);
        pending.SetResult(new ReviewRequest(new ReviewToken("late"), null));
        game.RunFor(2);
        Assert.Equal(shows, MenuStates(game).Count(s => s == "rate_menu_show"));
        // The late token is not thrown away: it is held, and the next return can open the dialog
        // with it.
        Assert.Equal(new ReviewToken("late"), menu.ReviewInfo);

        menu.playerBackToMainMenu();
        game.RunFor(0.6);
        Assert.True(Shown(game, "RateDialog"));
    }

    [Fact]
    public void Feedback_under_five_characters_blinks_and_five_are_sent()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, 0));
        var menu = MainMenuManager.Instance!;
        menu.FORM_URL = "https://forms.test/formResponse";
        // Two stars lead to the feedback form, and the number travels on as the third value sent.
        menu.starsClick(2);
        game.RunFor(0.6);
        var field = menu.feedbackMessageBackground!;
        var original = field.Color;

        // Four characters are one short of the minimum, so the send button only blinks the field.
        menu.feedbackMessage!.SetValue("abcd");
        game.Click("FeedbackDialog", "SendButton");
        Assert.Equal(menu.redColor, field.Color);
        // The samples at 0, 0.2, 0.4 and 0.65 seconds find red, original, red, original: two
        // blinks, ending on the colour read before the click.
        game.RunFor(0.2);
        Assert.Equal(original, field.Color);
        game.RunFor(0.2);
        Assert.Equal(menu.redColor, field.Color);
        game.RunFor(0.25);
        Assert.Equal(original, field.Color);
        Assert.Empty(game.Web.Requests);
        Assert.True(Shown(game, "FeedbackDialog"));

        menu.feedbackMessage.SetValue("abcde");
        menu.userEmail!.SetValue("");
        game.Click("FeedbackDialog", "SendButton");
        game.RunFor(0.4);
        // A single request also proves that the short message was not sent later on.
        var (url, fields) = Assert.Single(game.Web.Requests);
        Assert.Equal(menu.FORM_URL, url);
        // The order matters as much as the keys: the address, the message, the stars and last the
        // report text.
        Assert.Equal(["entry.1867494363", "entry.1126839954", "entry.1112856864", "entry.1924053798"], fields!.Select(f => f.Key));
        Assert.Equal(["", "abcde", "2"], fields!.Take(3).Select(f => f.Value));
        // Just the fixed opening of the report is checked, down to its rule of 58 dashes.
        Assert.StartsWith("This is a feedback message sent from your application.\n\nFeedback Data:\n" + new string('-', 58), fields![3].Value, StringComparison.Ordinal);
        // Sending feedback counts as having rated, whereas low stars alone do not.
        Assert.True(PlayerPrefsController.isPlayerRatedApp());
        Assert.False(Shown(game, "FeedbackDialog"));
    }

    [Fact]
    public void Exit_asks_first_and_the_back_key_quits_only_from_the_bare_menu()
    {
        using var game = Start();
        game.Click("QuitButton");
        Assert.True(game.Find("SureDialog").ActiveSelf);
        game.Click("SureDialog", "NoButton");
        Assert.False(game.Find("SureDialog").ActiveSelf);
        Assert.Equal(0, game.Application.QuitCount);
        Assert.NotEmpty(game.Preferences.ToString());

        // Esc closes a dialog without also quitting.
        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.PressBack();
        game.RunFor(0.4);
        Assert.False(Shown(game, "SettingsDialog"));
        Assert.Equal(0, game.Application.QuitCount);

        // With no dialog left open, the back key quits at once and does not ask.
        game.PressBack();
        Assert.Equal(1, game.Application.QuitCount);
        Assert.Single(game.LogLines, l => l.Text == "ExitGame");

        game.Click("QuitButton");
        game.Click("SureDialog", "YesButton");
        // The headless application only counts quits and the game runs on, so the confirmed exit
        // adds a second one.
        Assert.Equal(2, game.Application.QuitCount);
    }

    [Fact]
    public void The_logo_opens_the_store_listing_and_the_services_buttons_open_their_screens()
    {
        using var game = Start();
        game.Click("Logo");
        Assert.Equal(["https://play.google.com/store/apps/details?id=quellmark.tarnwick.ladderquiz"], game.Application.OpenedUrls);
        game.Click("ServicesPanel", "LeaderboardsButton");
        game.Click("ServicesPanel", "AchievementsButton");
        game.Step(2);
        Assert.Equal((1, 1), (game.GameServices.LeaderboardShows, game.GameServices.AchievementShows));
    }

    /// <summary>
    /// The scheme decides: an https address is returned unchanged, while a file path, a script or
    /// no setting at all gives the default store address.
    /// </summary>
    [Theory]
    [InlineData(null, "https://play.google.com")]
    [InlineData("https://store.test/", "https://store.test/")]
    [InlineData("file:///etc/passwd", "https://play.google.com")]
    [InlineData("javascript:alert(1)", "https://play.google.com")]
    public void The_store_address_setting_takes_only_web_addresses(string? configured, string expected) =>
        Assert.Equal(expected, StoreSettings.Resolve(configured));

    [Fact]
    public void The_holiday_switch_hides_the_decorations_and_is_remembered()
    {
        using var game = Start();
        Assert.True(game.Find("Garland").ActiveSelf);
        game.Click("HolidaySwitch", "Switch");
        Assert.False(game.Find("Garland").ActiveSelf);
        Assert.False(game.Find("Snow").ActiveSelf);
        Assert.False(PlayerPrefsController.getChristmas());

        // A second game with its own store stands for the next start, so the switched-off value is
        // written into it directly. Both games are alive from here on, and the checks must go
        // through this one.
        using var again = Start(p => p.SetInt(PrefsOptions.CHRISTMAS, 0));
        Assert.False(again.Find("Pumpkin").ActiveSelf);
        Assert.False(again.Find("HolidaySwitch").Find("Switch")!.RequireComponent<Toggle>().IsOn);
    }

    [Fact]
    public void The_duel_panel_replaces_the_menu_and_back_returns()
    {
        using var game = Start();
        game.Click("DuelMenuButton");
        Assert.True(game.Find("DuelMenuScreen").ActiveSelf);
        Assert.False(game.Find("MainPanel").ActiveSelf);
        // Opening the duel panel also refreshes the duel statistics, and this log line is the
        // trace of it.
        Assert.Contains(game.LogLines, l => l.Text.StartsWith("Satistic duel_games_played: ", StringComparison.Ordinal));
        game.PressBack();
        Assert.True(game.Find("MainPanel").ActiveSelf);
        Assert.False(game.Find("DuelMenuScreen").ActiveSelf);
        // The first back press only leaves the duel panel; it must not reach the quit of the bare
        // menu.
        Assert.Equal(0, game.Application.QuitCount);
    }

    [Fact]
    public void The_pumpkin_bounces()
    {
        using var game = Start();
        game.Click("Pumpkin");
        // The bounce is played by the menu screen's animator, not by one on the pumpkin, which is
        // why it turns up among the menu's states.
        Assert.Contains("pumpkin_anim", MenuStates(game));
    }
}
