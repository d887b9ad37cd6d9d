/*
 * Checks the settings dialog, the light and dark themes, the statistics screens and a few smaller
 * menu parts in a headless game. Start puts chosen preferences in place before the game is built,
 * and the tests then act through clicks or direct calls and compare controls, stored preferences
 * and, for sound, the mixer. Managers come from static Instance properties or from a search of the
 * scene. Signing in or out rebuilds the menu, so objects fetched before that must be looked up
 * again afterwards.
 */
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Menus;

public sealed class SettingsAndThemeTests
{
    /// <summary>
    /// The preferences are filled in before the game exists, because the theme, the volumes and the
    /// switches take their first state from them during these three frames.
    /// </summary>
    private static HeadlessGame Start(Action<MemoryPreferenceStore>? stored = null)
    {
        var preferences = new MemoryPreferenceStore();
        stored?.Invoke(preferences);
        var game = new HeadlessGame(preferences);
        game.Step(3);
        return game;
    }

    /// <summary>
    /// Searches the scene at each call and so finds the current manager even after a reload; Single
    /// makes it fail if there is not exactly one.
    /// </summary>
    private static SettingsManager Settings(HeadlessGame game) => game.Find("SettingsDialog").GetComponentsInChildren<SettingsManager>().Single();

    /// <summary>
    /// A missing mixer group gives NaN, which equals no real level, so the comparison fails instead
    /// of passing on a default of 0.
    /// </summary>
    private static float Decibels(string group) => AudioManager.Instance!.mixer.TryGetFloat(group, out var db) ? db : float.NaN;

    /// <summary>
    /// Presses the slider at the fraction t of its width, halfway up: 0 is the left edge, 0.5 the
    /// middle and 1 the right edge.
    /// </summary>
    private static void Drag(HeadlessGame game, Slider slider, float t)
    {
        var rect = slider.GameObject.WorldRect;
        game.ClickAt(new Vector2(rect.X + (rect.Width * t), rect.Center.Y));
    }

    /// <summary>
    /// 0.0001 is the lowest volume ever stored here: 0 and 0.00005 both become it and count as
    /// muted. Zero itself has no finite level in decibels, so the floor keeps the mixer value
    /// usable.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0001f, true)]
    [InlineData(0.00005f, 0.0001f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(1f, 1f, false)]
    public void A_volume_at_or_below_the_silent_value_is_stored_as_it_and_shows_mute(float slid, float stored, bool muted)
    {
        using var game = Start();
        var settings = Settings(game);
        // The start may have played sounds already, so the click is counted from here.
        var clicks = AudioManager.Instance!.audioSource!.PlayCount;
        settings.volume_sounds!.SetValue(slid);
        settings.volume_music!.SetValue(slid);

        Assert.Equal(stored, PlayerPrefsController.getSoundVolume());
        Assert.Equal(stored, PlayerPrefsController.getMusicVolume());
        Assert.Equal(muted, settings.sound_mute!.IsOn);
        Assert.Equal(muted, settings.music_mute!.IsOn);
        // The mixer must follow the stored volume, not the slid one: for 0 that is the level of
        // 0.0001.
        Assert.Equal(AudioManager.ToDecibels(stored), Decibels(AudioManager.sounds_group));
        Assert.Equal(AudioManager.ToDecibels(stored), Decibels(AudioManager.music_group));
        Assert.Equal(clicks + 1, AudioManager.Instance.audioSource.PlayCount); // the sound slider clicks, the music one does not
    }

    [Fact]
    public void The_slider_is_dragged_by_the_pointer_and_unmuting_restores_seven_tenths()
    {
        using var game = Start(p => p.SetFloat(PrefsOptions.GAME_MUSIC_VOLUME, 0.3f));
        game.Click("SettingsButton");
        game.RunFor(0.4);
        var settings = Settings(game);
        Assert.Equal(0.3f, settings.volume_music!.Value);

        Drag(game, settings.volume_sounds!, 0.5f);
        // The value comes from a pointer position on the track, so it only has to be near a half.
        Assert.Equal(0.5f, PlayerPrefsController.getSoundVolume(), 0.02f);

        game.Click("MusicMute", "Switch");
        Assert.True(settings.music_mute!.IsOn);
        // Muting is nothing but storing the silent value, and the slider follows it down.
        Assert.Equal(0.0001f, PlayerPrefsController.getMusicVolume());
        Assert.Equal(0.0001f, settings.volume_music.Value);
        game.Click("MusicMute", "Switch");
        Assert.False(settings.music_mute.IsOn);
        // Unmuting gives a fixed 0.7; the 0.3 stored before the mute is not brought back.
        Assert.Equal(0.7f, PlayerPrefsController.getMusicVolume());
        Assert.Equal(0.7f, settings.volume_music.Value);
        Assert.Equal(AudioManager.ToDecibels(0.7f), Decibels(AudioManager.music_group));
    }

    [Fact]
    public void The_step_buttons_move_the_volumes_and_the_language_for_the_keyboard()
    {
        using var game = Start();
        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.Click("SoundsDown");
        Assert.Equal(0.7f, PlayerPrefsController.getSoundVolume(), 0.001f);
        game.Click("MusicUp");
        game.Click("MusicUp");
        game.Click("MusicUp");
        // Three steps up must land on exactly 1; there is no tolerance here, so rounding drift at
        // the top would fail.
        Assert.Equal(1f, PlayerPrefsController.getMusicVolume());

        // The fixtures store Russian (position 0): a step on goes to English, a step back from Russian wraps to Spanish.
        game.Click("LanguageNext");
        Assert.Equal("English", PlayerPrefsController.getLocalization());
        // From English the first step back reaches Russian, and the second wraps round to Spanish
        // at the end of the list.
        game.Click("LanguagePrevious");
        game.Click("LanguagePrevious");
        Assert.Equal("Spanish", PlayerPrefsController.getLocalization());
    }

    [Fact]
    public void A_stored_silent_volume_opens_with_the_mute_switch_on()
    {
        // Only the volume is stored, so the switch has to work out its state from it, and for
        // sounds alone.
        using var game = Start(p => p.SetFloat(PrefsOptions.GAME_SOUNDS_VOLUME, 0.0001f));
        Assert.True(Settings(game).sound_mute!.IsOn);
        Assert.False(Settings(game).music_mute!.IsOn);
    }

    /// <summary>
    /// Just the value 1 reads as on; 2 is as much off as 0, although it is not zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void The_animated_background_switch_reads_only_one_as_on(int stored, bool on)
    {
        using var game = Start(p => p.SetInt(PrefsOptions.GAME_BG_ANIM, stored));
        var toggle = Settings(game).animated_background!;
        Assert.Equal(on, toggle.IsOn);
        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.Click("AnimatedBackground", "Switch");
        // The click flips the state shown, not the number stored: a stored 2 shows as off and so
        // turns on.
        Assert.Equal(!on, PlayerPrefsController.getAnimatedBackground());
    }

    [Fact]
    public void Signing_out_deletes_everything_and_the_menu_starts_afresh()
    {
        // Each value here differs from a first start and shows somewhere in the menu, so anything
        // left behind by the sign-out would be noticed below.
        using var game = Start(p =>
        {
            p.SetInt(PrefsOptions.TOTAL_MONEY_WIN, 250000);
            p.SetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, -4);
            p.SetString("language", "German");
            p.SetInt(PrefsOptions.DARK_MODE, 1);
        });
        PlayerPrefs.SetString(PrefsOptions.GAMES_ARRAY, "AQUAAAAGAAAABwAAAAgAAAAOAAAA");
        Assert.True(game.GameServices.IsAuthenticated);
        game.Click("SettingsButton");
        game.RunFor(0.4);
        // While signed in, the account button offers to sign out.
        Assert.Equal(Phrases.strings_gp_signout, Settings(game).buttonText!.Key);

        game.Click("AccountButton");
        Assert.True(game.Find("SignOutDialog").ActiveSelf);
        game.Click("SignOutDialog", "YesButton");
        // As many frames as Start runs, since the menu is starting anew.
        game.Step(3);

        Assert.False(PlayerPrefs.HasKey(PrefsOptions.TOTAL_MONEY_WIN));
        Assert.Equal("English", PlayerPrefsController.getLocalization()); // chosen afresh from the system language, as on a first start
        // Fetched only now, because a manager taken before the sign-out could belong to the menu
        // that was replaced.
        var menu = MainMenuManager.Instance!;
        Assert.Equal("$0", menu.total_money!.Value);
        Assert.Equal("-", menu.iq_text!.Value);
        // The countdown is back at its first value of 3, not at the stored -4.
        Assert.Equal(3, PlayerPrefsController.getCoundownRateApp());
        Assert.False(game.Scene.FindComponents<ThemeManager>().Single().IsDark);
    }

    [Fact]
    public void Cancelling_the_sign_out_keeps_everything_and_signing_in_reloads()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.TOTAL_MONEY_WIN, 500));
        // Signs out at the service itself, past the settings dialog, so no stored value is
        // deleted.
        game.GameServices.SignOut();
        var settings = Settings(game);
        // The button's text is brought up to date by a frame, not by the service call.
        game.Step();
        Assert.Equal(Phrases.strings_gp_signin, settings.buttonText!.Key);

        game.GameServices.SignInSucceeds = false;
        settings.buttonGoogleClick();
        game.Step(2);
        // The same manager as before means that a failed sign-in did not reload the menu.
        Assert.Same(settings, Settings(game));
        Assert.Equal(Phrases.strings_gp_signin, settings.buttonText.Key);

        game.GameServices.SignInSucceeds = true;
        settings.buttonGoogleClick();
        game.Step(3);
        // A new manager shows that the menu was rebuilt; the stored 500 must survive that.
        Assert.NotSame(settings, Settings(game));
        Assert.Equal(500, PlayerPrefsController.getTotalMoney());

        // The settings variable still points at the replaced manager, so the current one is looked
        // up.
        Settings(game).showSureDialog(true);
        game.Click("SignOutDialog", "NoButton");
        Assert.False(game.Find("SignOutDialog").ActiveSelf);
        Assert.Equal(500, PlayerPrefsController.getTotalMoney());
    }

    [Fact]
    public void The_dark_theme_applies_both_columns_including_the_fixed_avatar_holder_colour()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.DARK_MODE, 1));
        var theme = game.Scene.FindComponents<ThemeManager>().Single();
        // The start has already applied the theme without these two holders. They are made here
        // and handed to the theme, and the dark mode is then applied once more to reach them.
        var holders = new[] { "AvatarHolder1", "AvatarHolder2" }.Select(n => game.Scene.CreateObject(n).AddComponent<Image>()).ToArray();
        theme.avatar_holder_online = holders[0];
        theme.avatar_2_holder_online = holders[1];
        theme.activateDarkMode();

        Assert.True(theme.darkmode_toggle!.IsOn);
        Assert.True(theme.IsDark);
        // Applying the dark theme keeps the stored choice at 1, and switching it off below stores
        // 0.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefsOptions.DARK_MODE));
        Assert.Equal("answer_button_black", game.Find("DuelMenuButton").RequireComponent<Image>().Look!.Name);
        Assert.Equal("scientists_bg_black", game.Find("SettingsDialog").Find("Panel")!.RequireComponent<Image>().Look!.Name);
        Assert.Equal("banner_black", game.Find("StatsPanel").RequireComponent<Image>().Look!.Name);
        Assert.Equal("fiftyfifty_button_black", game.Find("FiftyFiftyButton").RequireComponent<Image>().Look!.Name);
        Assert.Equal("tesla_black", theme.tesla_img!.Look!.Name);
        Assert.Equal(theme.bg_color_black, game.Find("Stage").Tint);
        Assert.Equal(theme.shine_color_black, theme.shine!.Color);
        // In the dark the holders share the stage's background colour.
        Assert.All(holders, h => Assert.Equal(theme.bg_color_black, h.Color));

        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.Click("DarkMode", "Switch");
        game.Step();

        Assert.False(theme.IsDark);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefsOptions.DARK_MODE));
        Assert.Equal("answer_button", game.Find("DuelMenuButton").RequireComponent<Image>().Look!.Name);
        Assert.Equal("top_panel_bg", theme.top_pannel!.Look!.Name);
        Assert.Equal("einstein", theme.einstein_img!.Look!.Name);
        // A white tint leaves the stage's own colours as they are, which is its light state.
        Assert.Equal(Color.White, game.Find("Stage").Tint);
        Assert.Equal(theme.shine_color, theme.shine2!.Color);
        // The light colour of the holders is a fixed value and no field of the theme, so it is
        // written out here.
        Assert.All(holders, h => Assert.Equal(new Color(0.475f, 0.77f, 0.945f, 1), h.Color));

        // Each look pair is the same shape in two palettes: only colours differ.
        Assert.NotEqual(theme.answer_button!.Color, theme.answer_button_black!.Color);
        Assert.Equal(theme.answer_button.BorderWidth, theme.answer_button_black.BorderWidth);
    }

    [Fact]
    public void The_dark_theme_reaches_the_services_screens_forms_and_share_sheet_but_leaves_gold_buttons_gold()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.DARK_MODE, 1));
        // Looks the object up under its parent, since names such as Panel and CancelButton are not
        // unique in the scene.
        Image Plate(string parent, string name) => game.Find(parent, name).RequireComponent<Image>();
        foreach (var dialog in new[] { "LeaderboardScreen", "AchievementsScreen", "SignInDialog", "AddQuestionDialog", "BugReportDialog", "ShareDialog" })
        {
            // With the null-conditional access, a plate that never got a look fails as a plain
            // mismatch and not with an exception.
            Assert.Equal("scientists_bg_black", Plate(dialog, "Panel").Look?.Name);
        }

        Assert.Equal("answer_button_black", Plate("SignInDialog", "CancelButton").Look?.Name);
        Assert.Equal("answer_button_black", Plate("ShareDialog", "EmailButton").Look?.Name);
        Assert.Equal("answer_button_black", Plate("DuelMenuScreen", "PlayComputerButton").Look?.Name);
        Assert.Equal("control_black", Plate("BugReportDialog", "AnswerC").Look?.Name);
        Assert.Equal("white_field_black", Plate("SignInDialog", "NameField").Look?.Name);
        // The field's own colour stays white beside the dark look.
        Assert.Equal(Color.White, Plate("SignInDialog", "NameField").Color);
        // The confirming button keeps its gold in the dark, unlike the cancel button beside it.
        Assert.Equal(LadderQuiz.Scene.Theme.PrimaryTop, Plate("SignInDialog", "OkButton").Color);

        // The board tabs: the chosen one gold, the others as the page switch beside them.
        game.In(() => { LadderQuiz.Services.GameServicesScreens.Instance!.OpenLeaderboards(); return 0; });
        game.Step(2);
        Assert.Equal(LadderQuiz.Scene.Theme.PrimaryTop, Plate("LeaderboardScreen", "Tab0").Color);
        Assert.Equal(Plate("LeaderboardScreen", "ModeButton").Color, Plate("LeaderboardScreen", "Tab1").Color);
        // The equality above would also hold if both plates had stayed light, so this rules out
        // the light button colour.
        Assert.NotEqual(LadderQuiz.Scene.Theme.ButtonTop, Plate("LeaderboardScreen", "Tab1").Color);
    }

    [Fact]
    public void The_dark_theme_reaches_the_settings_small_controls_the_switches_and_both_game_boards_and_light_restores_them()
    {
        using var game = Start();
        Image Plate(string parent, string name) => game.Find(parent, name).RequireComponent<Image>();
        Image[] settings = [.. new[] { "SoundsDown", "MusicUp", "LanguagePrevious", "LanguageNext", "LanguageDropdown" }.Select(n => Plate("SettingsDialog", n))];
        var track = game.Find("SoundsVolume").Find("Track")!.RequireComponent<Image>();
        // The duel board comes first; the give-up dialog's panel and parts of the single-player
        // board are added below, so one list covers both games.
        Image[] duel = [.. new[] { "AnswerA", "AnswerD", "QuestionPanel", "PlayerPanel", "OpponentPanel", "GiveUpButton", "SmileButton" }.Select(n => Plate("OnlineGameScreen", n))];
        duel = [.. duel, game.Find("GiveUpDialog").Find("Panel")!.RequireComponent<Image>()];
        duel = [.. duel, .. new[] { "QuestionPanel", "AnswerC", "MoneyTreePanel", "Level03" }.Select(n => Plate("GameScreen", n))];
        // The plate of level 5 keeps its look in the dark, so it stays out of the lists and is
        // checked by itself.
        var guaranteed = Plate("GameScreen", "Level05");
        var guaranteedLook = guaranteed.Look;
        var switchTrack = game.Find("Reminders", "Switch").RequireComponent<Image>();
        var offTrack = game.Find("SoundsMute", "Switch").RequireComponent<Image>();
        var dropdown = game.Find("LanguageDropdown").RequireComponent<Dropdown>();
        // ToArray takes the values now. Left as a query, it would be evaluated after the switch
        // and compare the later colours with themselves.
        var lightColours = settings.Concat(duel).Append(track).Select(i => (i.Color, i.GradientBottom, i.Border, i.BorderWidth)).ToArray();
        var lightOff = offTrack.Color;
        var lightList = dropdown.ListColor;
        var services = game.Scene.FindComponents<LadderQuiz.Services.GameServicesScreens>().Single();
        var lightRow = services.row_even;

        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.Click("DarkMode", "Switch");
        game.Step(2);

        // Nothing of them keeps the light blue, and the answer plates take the answer buttons' dark look.
        var blue = new[] { LadderQuiz.Scene.Theme.ButtonTop, LadderQuiz.Scene.Theme.PanelTop, LadderQuiz.Scene.Theme.ButtonBorder, LadderQuiz.Scene.Theme.PanelBorder };
        // Fill and border are checked apart, because a plate could change one and still keep the
        // light blue in the other.
        Assert.All(settings.Concat(duel).Append(track), i => Assert.DoesNotContain(i.Color, blue));
        Assert.All(settings.Concat(duel).Append(track), i => Assert.DoesNotContain(i.Border, blue));
        Assert.Equal("answer_button_black", Plate("OnlineGameScreen", "AnswerB").Look?.Name);
        Assert.NotEqual(lightOff, offTrack.Color);
        Assert.DoesNotContain(switchTrack.Border, blue);
        Assert.NotEqual(lightList, dropdown.ListColor);
        Assert.Equal(guaranteedLook, guaranteed.Look);
        // Row colours are held by the services screens and not by a plate in the scene, so they
        // are compared there.
        Assert.NotEqual(lightRow, services.row_even);
        Assert.Equal("achievement_plate_black", services.achievementRows[0].Plate.Look?.Name);

        game.Click("DarkMode", "Switch");
        game.Step(2);
        // Every plate must have its exact fill, gradient, border and width back, in the order in
        // which the snapshot was taken.
        Assert.Equal(lightColours, settings.Concat(duel).Append(track).Select(i => (i.Color, i.GradientBottom, i.Border, i.BorderWidth)));
        Assert.Equal(lightOff, offTrack.Color);
        Assert.Equal(lightList, dropdown.ListColor);
        Assert.Equal(lightRow, services.row_even);
    }

    [Fact]
    public void Light_stays_the_configured_look_when_dark_is_not_stored()
    {
        using var game = Start(p => p.SetInt(PrefsOptions.DARK_MODE, 0));
        var theme = game.Scene.FindComponents<ThemeManager>().Single();
        Assert.False(theme.darkmode_toggle!.IsOn);
        Assert.False(theme.IsDark);
        // A game that never went dark has no look assigned at all, while one that returns from
        // dark gets a named light look such as answer_button.
        Assert.Null(game.Find("FiftyFiftyButton").RequireComponent<Image>().Look);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefsOptions.DARK_MODE));
    }

    /// <summary>
    /// The count shown is wins plus losses, but the ring divides the wins by the stored games
    /// played. With 3 played, 1 won and 1 lost, the screen shows 2 and the ring 1/3, or 33%. With
    /// no games the ring stays at 0%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0", "0%", 0f)]
    [InlineData(3, 1, 1, "2", "33%", 0.33333334f)]
    [InlineData(2, 2, 0, "2", "100%", 1f)]
    public void The_statistics_screen_shows_the_duel_counters_and_the_win_ring(int played, int won, int lost, string shownPlayed, string ring, float fill)
    {
        using var game = Start(p =>
        {
            p.SetInt(PrefsOptions.DUEL_GAMES_PLAYED, played);
            p.SetInt(PrefsOptions.DUEL_GAMES_WINS, won);
            p.SetInt(PrefsOptions.DUEL_GAMES_LOSE, lost);
            p.SetInt(PrefsOptions.DUEL_GAMES_CORRECT, 17);
        });
        game.Click("StatisticsButton");
        var statistics = StatisticManager.Instance!;
        Assert.Equal(shownPlayed, statistics.duel_games_played!.Value);
        Assert.Equal(won.ToString(System.Globalization.CultureInfo.InvariantCulture), statistics.duel_wins!.Value);
        Assert.Equal("17", statistics.duel_correct!.Value);
        Assert.Equal(ring, statistics.progress!.text!.Value);
        Assert.Equal(fill, statistics.progress.field!.FillAmount);
        // The log has the stored count, which in the second row is 3 while the screen shows 2.
        Assert.Contains(game.LogLines, l => l.Text == $"Satistic duel_games_played: {played}");
    }

    [Fact]
    public void The_player_name_shows_only_when_signed_in_and_the_picture_falls_back_to_the_default()
    {
        using var game = Start();
        var statistics = StatisticManager.Instance!;
        // Signed in but without a name: the field must be empty, which differs from the signed-out
        // case below, where it is not touched.
        game.GameServices.UserName = "";
        game.GameServices.UserImageUrl = "https://pictures.test/me=s96";
        statistics.createStatistic();
        game.Step(2);
        Assert.Equal("", statistics.player_name!.Value);
        // The picture is asked for without its size suffix: the address is cut at the equals sign
        // first.
        Assert.Equal("https://pictures.test/me", game.Web.Requests.Last().Url);
        // No picture comes back for this address, so the default avatar is shown.
        Assert.Equal("default_avatar", statistics.avtar_img!.Look!.Name);

        game.GameServices.SignOut();
        // A marker text: if it survives the call, the name was not written while signed out.
        statistics.player_name.Value = "kept";
        statistics.createStatistic();
        Assert.Equal("kept", statistics.player_name.Value);
    }

    /// <summary>
    /// The mark goes together with all that follows it; a text without the mark, or an empty one,
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://a.test/p=s96-c", "https://a.test/p")]
    [InlineData("https://a.test/p", "https://a.test/p")]
    [InlineData("", "")]
    public void CutUrl_cuts_at_the_first_mark(string value, string expected) =>
        Assert.Equal(expected, StatisticManager.CutUrl(value, '='));

    [Fact]
    public void The_single_player_figures_are_read_afresh_when_the_screen_opens()
    {
        using var game = Start(p =>
        {
            p.SetInt(PrefsOptions.GAMES_PLAYED, 12);
            p.SetInt(PrefsOptions.FLASH_USED_HINT, 2);
            p.SetInt(PrefsOptions.CHANGEQUESTION_USED_HINT, 3);
            p.SetInt(PrefsOptions.TOTAL_MONEY_WIN, 12500);
        });
        game.Click("StatisticsButton");
        var single = game.Find("StatisticsDialog").GetComponentsInChildren<SingleStatistics>().Single();
        Assert.Equal("12", single.games_played!.Value);
        // Lifelines are added up over the kinds of hint: 2 and 3 give 5, and hints with nothing
        // stored add nothing.
        Assert.Equal("5", single.lifelines!.Value);
        // This screen writes the amount in full with a thousands separator, where the menu panel
        // shortens thousands to K.
        Assert.Equal("$12,500", single.total_money!.Value);
        game.PressBack();
        Assert.False(game.Find("StatisticsDialog").ActiveSelf);
        // The back key closes the statistics and goes no further.
        Assert.Equal(0, game.Application.QuitCount);
    }

    [Fact]
    public void Flip_sways_as_a_triangle_wave()
    {
        using var game = Start();
        var flip = game.Find("Garland").RequireComponent<Flip>();
        game.RunFor(5);
        // Five seconds bring the sway to one end and five more to the other. The comparison is
        // exact, so the end values must be reached without rounding drift.
        Assert.Equal((-5f, -1f), (flip.speed, flip.i));
        game.RunFor(5);
        Assert.Equal((5f, 1f), (flip.speed, flip.i));
    }

    [Fact]
    public async Task The_desktop_review_opens_its_dialog_and_the_store_button_opens_the_listing()
    {
        using var game = Start();
        var review = new InGameReview();
        var token = (await review.RequestReviewFlowAsync()).Token;
        Assert.NotNull(token);
        // The task is kept and not awaited, because it completes only when the dialog is closed;
        // awaiting it here would never return.
        var launch = review.LaunchReviewFlowAsync(token);
        game.Step();
        Assert.True(game.Find("ReviewDialog").ActiveSelf);
        Assert.False(launch.IsCompleted);

        game.Click("ReviewDialog", "StoreButton");
        // The click itself completes the launch, with no further frame in between.
        Assert.True(launch.IsCompletedSuccessfully);
        Assert.Equal("StoreOpened", (await launch).Result);
        Assert.Equal(["https://play.google.com/store/apps/details?id=quellmark.tarnwick.ladderquiz"], game.Application.OpenedUrls);
        Assert.False(game.Find("ReviewDialog").ActiveSelf);

        // A token that no request handed out opens the dialog just as well, so its text plays no
        // part here.
        var later = review.LaunchReviewFlowAsync(new ReviewToken("x"));
        game.PressBack();
        Assert.True(later.IsCompletedSuccessfully);
        // Closing without a visit to the store is also a successful end; only the result text
        // tells the two apart.
        Assert.Equal("Closed", (await later).Result);
        Assert.Equal(0, game.Application.QuitCount);
    }
}
