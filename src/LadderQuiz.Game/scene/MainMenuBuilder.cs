/*
 * Builds the main menu in one pass and wires it up. Build creates the layers from back to front
 * (haze, decorations, main panel, dialogs), since later children cover earlier ones, and private
 * helpers return the parts that the managers need. References then go into MainMenuButtonManager
 * and MainMenuManager, which carry the behaviour; clicks are attached once their targets exist.
 * Along the way the helpers fill one MenuThemeTargets with the plates and controls to restyle, and
 * Result hands everything to the caller. GameServicesBuilder later adds a button and more dialogs
 * to the finished menu.
 */
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Graphics;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds the main menu screen: the logo, the statistics panel, the menu buttons, the game-services buttons,
/// the holiday decorations and their switch, the duel panel, and the statistics, settings, exit, rating,
/// feedback and review dialogs.
/// </summary>
internal static class MainMenuBuilder
{
    /// <summary>
    /// What the caller needs after the build. Buttons, Manager and Statistics are components on
    /// Screen itself, while Settings sits on the panel inside SettingsDialog, so it lies below that
    /// object and not on it.
    /// </summary>
    public sealed record Result(
        GameObject Screen,
        MainMenuButtonManager Buttons,
        MainMenuManager Manager,
        SettingsManager Settings,
        StatisticManager Statistics,
        GameObject SettingsDialog,
        Image BlurBackground,
        MenuThemeTargets Theme);

    /// <summary>What the theme switches on the menu: plates, panels and their light and dark looks.</summary>
    public sealed class MenuThemeTargets
    {
        /// <summary>
        /// Plates of the secondary buttons, gathered while the helpers run. Buttons made with
        /// primary: true are left out, so a new secondary button must be added here by hand if the
        /// theme is to restyle it.
        /// </summary>
        public List<Image> MenuButtons { get; } = [];

        /// <summary>
        /// Holds the panel images of the dialogs and also the services panel, which is no dialog
        /// but shares their look.
        /// </summary>
        public List<Image> Dialogs { get; } = [];

        /// <summary>
        /// This and the single references below start as null and are filled by Logo, StatsPanel
        /// and SettingsDialog, so they can be relied on once Build has returned but not before.
        /// </summary>
        public Image LogoPlate { get; set; } = null!;

        public Image Banner { get; set; } = null!;

        public Toggle DarkModeToggle { get; set; } = null!;

        public Dropdown LanguageDropdown { get; set; } = null!;

        public Toggle RemindersToggle { get; set; } = null!;
    }

    /// <summary>
    /// The order of the steps matters: the stats panel comes before MainMenuManager, which takes
    /// its texts, and the manager comes before RatingDialogs, which fills the manager's stars and
    /// feedback fields.
    /// </summary>
    public static Result Build(SceneKit kit)
    {
        var menu = kit.Fill("MainMenuScreen", null);
        var buttons = menu.AddComponent<MainMenuButtonManager>();
        // Set at the start because ReviewDialog reads StoreListingAddress from this same component
        // later in the build.
        buttons.StoreAddress = StoreSettings.Resolve(Environment.GetEnvironmentVariable(StoreSettings.EnvironmentVariable));
        var theme = new MenuThemeTargets();

        // The soft haze over the stage that fades away over the first games: a still of the stage, blurred when shown.
        var blurObject = kit.Fill("BlurBg", menu);
        var blur = blurObject.AddComponent<Image>();
        blur.Shape = ImageShape.Picture;
        // The image and the blur share this one Picture object, so what the blur paints into it is
        // what the screen shows.
        blur.Picture = new Picture(640, 360);
        blur.RaycastTarget = false;
        var blurring = blurObject.AddComponent<Blur>();
        blurring.Tex2D = blur.Picture;
        // Given as a lambda, so the stage is not painted during the build but when Blur calls it.
        // The size must stay equal to that of the Picture above.
        blurring.FirstPaint = () => StageSnapshot.Paint(640, 360, Theme.StageTop, Theme.StageBottom,
            (220, 100, 450, 350, Theme.SpotBlue), (1070, 120, 430, 340, Theme.SpotViolet), (640, 660, 700, 260, Theme.SpotGold));
        blurring.Radial = 6;

        var decorations = HolidayDecorations(kit, menu);

        var main = kit.Fill("MainPanel", menu);
        MenuLadder(kit, main);
        var logo = Logo(kit, main, buttons, theme);
        var subtitleArea = kit.Box("Subtitle", main, 0, -190, 1000, 40);
        kit.Phrase(subtitleArea, "Text", Phrases.menu_subtitle, 26, Theme.TextMuted);

        var statsPanel = StatsPanel(kit, main, theme);

        // The position in this array is a contract: the click handlers below address
        // menuButtons[0] to menuButtons[4], so reordering or inserting an entry means changing
        // those indexes too.
        var column = new (string Name, string Key, bool Primary, Key[] Keys)[]
        {
            ("PlayButton", Phrases.menu_play, true, [Key.Enter]),
            ("DuelMenuButton", Phrases.duel_menu, false, [Key.D]),
            ("StatisticsButton", Phrases.menu_statistics, false, []),
            ("SettingsButton", Phrases.menu_settings, false, []),
            ("QuitButton", Phrases.menu_quit, false, []),
        };
        var menuButtons = new Button[column.Length];
        for (var i = 0; i < column.Length; i++)
        {
            var (name, key, primary, keys) = column[i];
            var height = primary ? 80f : 62f;
            // The first entry is placed apart and the rest follow at steps of 74: i = 1 gives -16,
            // i = 2 gives 58 and i = 4 gives 206. With a height of 62 this leaves 12 between them.
            // The formula expects the primary button at index 0.
            var y = primary ? -96f : -16 + ((i - 1) * 74f);
            // The click handler is empty for now because the dialogs and the settings animator
            // that the real handlers use do not exist yet; they are added with AddClick further
            // down.
            menuButtons[i] = kit.Button(main, name, key, 0, y, primary ? 420 : 380, height, () => { }, primary, keys);
            if (!primary)
            {
                theme.MenuButtons.Add(menuButtons[i].GameObject.RequireComponent<Image>());
            }
        }

        // GameServicesBuilder finds this panel by its name and puts its question button at y = 29,
        // in the space between the achievements button and the holiday switch. Renaming the panel
        // or moving its contents affects that button.
        var servicesPanel = kit.Box("ServicesPanel", main, 420, 60, 270, 290);
        kit.Panel(servicesPanel, 24);
        var leaderboards = kit.Button(servicesPanel, "LeaderboardsButton", Phrases.menu_leaderboards, 0, -95, 230, 56, buttons.showLeaderBoards);
        var achievements = kit.Button(servicesPanel, "AchievementsButton", Phrases.menu_achievements, 0, -33, 230, 56, buttons.showAchievementsUI);
        theme.MenuButtons.Add(leaderboards.GameObject.RequireComponent<Image>());
        theme.MenuButtons.Add(achievements.GameObject.RequireComponent<Image>());
        theme.Dialogs.Add(servicesPanel.RequireComponent<Image>());
        var holiday = MenuKit.Switch(kit, servicesPanel, "HolidaySwitch", Phrases.menu_holiday, 0, 100, 236);
        holiday.ValueChanged += buttons.turnoffchristmasdecorations;

        var (statisticsDialog, statistics) = StatisticsDialog(kit, menu, theme);
        var (settingsDialog, settings, settingsAnimator) = SettingsDialog(kit, menu, buttons, theme);
        var sure = ExitDialog(kit, menu, buttons, theme);

        var manager = menu.AddComponent<MainMenuManager>();
        manager.mainMenuAnimator = menu.AddComponent<Animator>();
        manager.mainMenuAnimator.Controller = AnimatorController.Load("main_menu");
        manager.blurBg = blur;
        manager.total_money = statsPanel.Total;
        manager.game_won = statsPanel.Won;
        manager.iq_text = statsPanel.Iq;
        manager.iq_up = statsPanel.Up;
        manager.iq_down = statsPanel.Down;
        var (rate, feedback) = RatingDialogs(kit, menu, manager, theme);
        var pumpkin = decorations.Pumpkin;
        // The pumpkin got its Button in HolidayDecorations without a handler, because the manager
        // that takes the click is created much later.
        pumpkin.RequireComponent<Button>().AddClick(manager.clickPumpkin);

        menuButtons[0].AddClick(buttons.PlayNewGame);
        menuButtons[1].AddClick(() => buttons.OpenDuel(true));
        menuButtons[2].AddClick(() =>
        {
            statisticsDialog.SetActive(true);
            buttons.showStatistic(true);
        });
        menuButtons[3].AddClick(() => buttons.showSetting(settingsAnimator));
        menuButtons[4].AddClick(() => buttons.showSureDialog(true));

        buttons.settingDialog = settingsDialog;
        buttons.sure_dialog = sure;
        buttons.mian_menu_panel = main;
        // The snow layer goes here on its own, while christmas_object_array receives the garland
        // and the pumpkin, so the two references cover different decorations.
        buttons.show = decorations.Show;
        buttons.christmas_togglen = holiday;
        buttons.christmas_object_array.AddRange(decorations.Objects);

        var review = ReviewDialog(kit, menu, buttons, theme);
        var back = menu.AddComponent<BackMainMenu>();
        // The dialogs that the back key has to know about. The sign-out dialog is read from
        // settings.SureDialog, which SettingsDialog has filled by now; "sure" is the quit
        // question. A new menu dialog belongs in this list, and the loop below then gives it its
        // MenuDialog component.
        back.Dialogs.AddRange([sure, settingsDialog, statisticsDialog, rate, feedback, settings.SureDialog!, review]);
        foreach (var dialog in back.Dialogs)
        {
            dialog.AddComponent<MenuDialog>();
        }

        // Drawn above the dialogs: nothing; the dialogs come last so they cover the menu.
        _ = logo;
        return new Result(menu, buttons, manager, settings, statistics, settingsDialog, blur, theme);
    }

    private sealed record StatsParts(Text Total, Text Won, Text Iq, GameObject Up, GameObject Down);

    private static GameObject Logo(SceneKit kit, GameObject main, MainMenuButtonManager buttons, MenuThemeTargets theme)
    {
        kit.Glow(main, "Title Glow", 0, -268, 900, 220, Color.FromHex("#FFD86630"));
        var logo = kit.Box("Logo", main, 0, -262, 700, 104);
        var plate = logo.AddComponent<Image>();
        // Half the logo's height of 104, which makes the ends full half circles.
        plate.Radius = 52;
        // The last two digits are the alpha, here 00, so the plate begins invisible. It is still
        // kept as theme.LogoPlate, through which the theme can give it a visible colour.
        plate.Color = Color.FromHex("#1B237000");
        logo.AddComponent<Button>().AddClick(buttons.logoClick);
        theme.LogoPlate = plate;
        var titleArea = kit.Fill("Title", logo);
        kit.Phrase(titleArea, "Text", Phrases.menu_title, 84, Theme.Gold, bold: true, minSize: 40);
        titleArea.AddComponent<Animator>().Controller = AnimatorController.Load("title");
        return logo;
    }

    private static StatsParts StatsPanel(SceneKit kit, GameObject main, MenuThemeTargets theme)
    {
        var panel = kit.Box("StatsPanel", main, -420, 60, 270, 290);
        theme.Banner = kit.Panel(panel, 24);
        var total = MenuKit.Figure(kit, panel, "TotalMoney", Phrases.stats_total, 0, -76, 240);
        var won = MenuKit.Figure(kit, panel, "GamesWon", Phrases.stats_won, 0, 4, 240);
        var iq = MenuKit.Figure(kit, panel, "Iq", Phrases.stats_iq, 0, 84, 240);

        // The marks beside the IQ: a green "+" badge when it rose, a red "–" badge when it fell.
        var up = IqBadge(kit, iq.GameObject.Parent!, "IqUp", "+", Theme.Right);
        // Both badges hang on the parent of the IQ text, at the same spot, and start hidden;
        // MainMenuManager receives them as iq_up and iq_down to show the one that applies.
        var down = IqBadge(kit, iq.GameObject.Parent!, "IqDown", "–", Theme.Wrong);
        up.SetActive(false);
        down.SetActive(false);
        return new StatsParts(total, won, iq, up, down);
    }

    private static GameObject IqBadge(SceneKit kit, GameObject parent, string name, string sign, Color color)
    {
        var badge = kit.Box(name, parent, 64, 0, 34, 34);
        var image = badge.AddComponent<Image>();
        image.Shape = ImageShape.Ellipse;
        image.Color = color;
        image.RaycastTarget = false;
        kit.Label(badge, "Sign", sign, 28, Theme.Text, bold: true);
        return badge;
    }

    private static (GameObject Dialog, StatisticManager Statistics) StatisticsDialog(SceneKit kit, GameObject menu, MenuThemeTargets theme)
    {
        var (dialog, panel) = kit.Dialog(menu, "StatisticsDialog", 1040, 600);
        theme.Dialogs.Add(panel.RequireComponent<Image>());
        var title = kit.Box("Title", panel, 0, -252, 900, 60);
        kit.Phrase(title, "Text", Phrases.statistics_title, 40, Theme.Gold, bold: true);
        // Shares the panel and not the whole dialog. Without a ScreenshotNow instance at the time
        // of the click, the ?. makes the button do nothing.
        var share = kit.Button(panel, "ShareButton", Phrases.share_button, 430, -252, 140, 44, () => ScreenshotNow.Instance?.SharePictureOf(panel));
        theme.MenuButtons.Add(share.GameObject.RequireComponent<Image>());

        // Single-player figures on the left.
        var single = kit.Box("Single", panel, -250, 10, 460, 400);
        var singleTitle = kit.Box("Heading", single, 0, -176, 460, 40);
        kit.Phrase(singleTitle, "Text", Phrases.stat_single, 28, Theme.GoldPale, bold: true);
        var singleFigures = single.AddComponent<SingleStatistics>();
        // Seven rows at steps of 48, from -120 to 168, centred on 24 below the box's middle to
        // leave room for the heading at -176.
        singleFigures.games_played = MenuKit.Row(kit, single, "GamesPlayed", Phrases.stat_games_played, 0, -120, 440);
        singleFigures.wins = MenuKit.Row(kit, single, "Wins", Phrases.stats_won, 0, -72, 440);
        singleFigures.total_money = MenuKit.Row(kit, single, "TotalMoney", Phrases.stats_total, 0, -24, 440);
        singleFigures.correct = MenuKit.Row(kit, single, "Correct", Phrases.stat_correct, 0, 24, 440);
        singleFigures.wrong = MenuKit.Row(kit, single, "Wrong", Phrases.stat_wrong, 0, 72, 440);
        singleFigures.lifelines = MenuKit.Row(kit, single, "Lifelines", Phrases.stat_lifelines, 0, 120, 440);
        singleFigures.iq = MenuKit.Row(kit, single, "Iq", Phrases.stats_iq, 0, 168, 440);

        // Duel figures and the win ring on the right.
        var duel = kit.Box("Duels", panel, 260, 10, 460, 400);
        var duelTitle = kit.Box("Heading", duel, 0, -176, 460, 40);
        kit.Phrase(duelTitle, "Text", Phrases.stat_duels, 28, Theme.GoldPale, bold: true);
        var avatarHolder = kit.Box("Avatar", duel, -170, -116, 64, 64);
        var avatar = avatarHolder.AddComponent<Image>();
        avatar.Shape = ImageShape.Ellipse;
        var defaultAvatar = new Engine.UI.ImageLook("default_avatar", Color.FromHex("#79C4F1"), Color.FromHex("#3A6FB0"), Theme.Text);
        // The look is applied at once and also stored in StatisticManager below, so the same
        // default can be put back after another picture has been shown.
        defaultAvatar.ApplyTo(avatar);
        avatar.RaycastTarget = false;
        foreach (var (part, y, w, h) in new[] { ("Head", -8f, 24f, 26f), ("Shoulders", 20f, 42f, 22f) })
        {
            var shape = kit.Box(part, avatarHolder, 0, y, w, h).AddComponent<Image>();
            shape.Shape = ImageShape.Ellipse;
            shape.Color = Color.FromHex("#FFFFFFCC");
            shape.RaycastTarget = false;
        }

        var nameBox = kit.Box("PlayerName", duel, 40, -116, 340, 48);
        var name = kit.Label(nameBox, "Text", "", 26, Theme.Text, bold: true, align: HorizontalAlign.Left, minSize: 14);

        // On the menu screen, which is shown whenever the figures are refreshed, so its picture download can run.
        var statistics = menu.AddComponent<StatisticManager>();
        statistics.avtar_img = avatar;
        statistics.defaultOponentAvatar = defaultAvatar;
        statistics.player_name = name;
        // The rows are 280 wide around -80 and so end at x = 60, which leaves the right side to
        // the win ring, whose box begins at 160 - 75 = 85.
        statistics.duel_games_played = MenuKit.Row(kit, duel, "Played", Phrases.stat_duels_played, -80, -48, 280);
        statistics.duel_wins = MenuKit.Row(kit, duel, "Won", Phrases.stat_duel_wins, -80, 0, 280);
        statistics.duel_lose = MenuKit.Row(kit, duel, "Lost", Phrases.stat_duel_lose, -80, 48, 280);
        statistics.duel_correct = MenuKit.Row(kit, duel, "Correct", Phrases.stat_duel_correct, -80, 96, 280);
        statistics.duel_wrong = MenuKit.Row(kit, duel, "Wrong", Phrases.stat_duel_wrong, -80, 144, 280);
        statistics.computer_duels = MenuKit.Row(kit, duel, "Computer", Phrases.stat_computer_duels, -80, 186, 280);
        var ringHolder = kit.Box("WinRing", duel, 160, 48, 150, 190);
        var ringScale = kit.Box("Scale", ringHolder, 0, -10, RingDialBuilder.Diameter, RingDialBuilder.Diameter);
        // The ring is built at its normal size inside this holder and shrunk by the holder's
        // scale, so 100 units of the dial become 62 on screen. Changing the size here leaves
        // RingDialBuilder and its other users untouched.
        ringScale.Transform.Scale = new Vector2(0.62f, 0.62f);
        statistics.progress = RingDialBuilder.BuildProgress(kit, ringScale, "Ring", 0, 0);
        statistics.progress.field!.Color = Theme.Gold;
        var ringCaption = kit.Box("Caption", ringHolder, 0, 84, 150, 30);
        kit.Phrase(ringCaption, "Text", Phrases.stat_win_share, 18, Theme.TextMuted, minSize: 11);

        var close = kit.Button(panel, "CloseButton", Phrases.close, 0, 252, 260, 58, () => dialog.SetActive(false), false, Key.Escape, Key.Enter);
        theme.MenuButtons.Add(close.GameObject.RequireComponent<Image>());
        dialog.SetActive(false);
        return (dialog, statistics);
    }

    private static (GameObject Dialog, SettingsManager Settings, Animator Animator) SettingsDialog(SceneKit kit, GameObject menu,
        MainMenuButtonManager buttons, MenuThemeTargets theme)
    {
        // This dialog is not deactivated at the end, unlike the statistics and quit dialogs. Its
        // opening and closing go through the Animator added below, which Build passes to
        // showSetting and the close button to hideSetting; that is also why it is made without the
        // pop-in.
        var (dialog, panel) = kit.Dialog(menu, "SettingsDialog", 760, 640, popIn: false);
        theme.Dialogs.Add(panel.RequireComponent<Image>());
        var animator = dialog.AddComponent<Animator>();
        animator.Controller = AnimatorController.Load("settings");
        var title = kit.Box("Title", panel, 0, -280, 700, 56);
        kit.Phrase(title, "Text", Phrases.settings_title, 38, Theme.Gold, bold: true);

        var settings = panel.AddComponent<SettingsManager>();
        // Volumes: a caption, the slider and the mute switch on one row each.
        var soundCaption = kit.Box("SoundsCaption", panel, -190, -222, 260, 40);
        kit.Phrase(soundCaption, "Text", Phrases.settings_sounds, 24, Theme.Text, align: HorizontalAlign.Left, minSize: 12);
        settings.volume_sounds = MenuKit.VolumeSlider(kit, panel, "SoundsVolume", 40, -222, 240);
        var sounds = settings.volume_sounds;
        // Moves by a tenth and snaps to whole tenths, so float errors do not pile up over many
        // clicks: from 0.42 the step down gives 0.32, which times 10 rounds to 3 and ends at 0.3.
        // The lambda does not limit the result, so the ends of the range are up to the slider.
        MenuKit.SymbolButton(kit, panel, "SoundsDown", "–", -110, -222, () => sounds.SetValue(MathF.Round((sounds.Value - 0.1f) * 10) / 10));
        MenuKit.SymbolButton(kit, panel, "SoundsUp", "+", 190, -222, () => sounds.SetValue(MathF.Round((sounds.Value + 0.1f) * 10) / 10));
        settings.sound_mute = MenuKit.Switch(kit, panel, "SoundsMute", Phrases.settings_mute_sounds, 0, -176, 640);
        var musicCaption = kit.Box("MusicCaption", panel, -190, -126, 260, 40);
        kit.Phrase(musicCaption, "Text", Phrases.settings_music, 24, Theme.Text, align: HorizontalAlign.Left, minSize: 12);
        settings.volume_music = MenuKit.VolumeSlider(kit, panel, "MusicVolume", 40, -126, 240);
        var music = settings.volume_music;
        MenuKit.SymbolButton(kit, panel, "MusicDown", "–", -110, -126, () => music.SetValue(MathF.Round((music.Value - 0.1f) * 10) / 10));
        MenuKit.SymbolButton(kit, panel, "MusicUp", "+", 190, -126, () => music.SetValue(MathF.Round((music.Value + 0.1f) * 10) / 10));
        settings.music_mute = MenuKit.Switch(kit, panel, "MusicMute", Phrases.settings_mute_music, 0, -80, 640);
        settings.animated_background = MenuKit.Switch(kit, panel, "AnimatedBackground", Phrases.settings_animated_bg, 0, 22, 640);
        theme.DarkModeToggle = MenuKit.Switch(kit, panel, "DarkMode", Phrases.settings_dark, 0, 66, 640);
        theme.RemindersToggle = MenuKit.Switch(kit, panel, "Reminders", Phrases.settings_reminders, 0, 110, 640);
        // The reminders switch is shared: the theme targets hold the same Toggle that
        // QuestionReminders gets here.
        panel.AddComponent<QuestionReminders>().reminders_toggle = theme.RemindersToggle;
        var keyHints = MenuKit.Switch(kit, panel, "KeyHints", Phrases.settings_key_hints, 0, 154, 640);
        panel.AddComponent<LadderQuiz.Single.KeyHintsSwitch>().key_hints_toggle = keyHints;

        var languageCaption = kit.Box("LanguageCaption", panel, -160, -28, 320, 44);
        kit.Phrase(languageCaption, "Text", Phrases.settings_language, 24, Theme.Text, align: HorizontalAlign.Left, minSize: 12);
        var languageBox = kit.Box("LanguageDropdown", panel, 170, -28, 240, 50);
        var languageImage = languageBox.AddComponent<Image>();
        languageImage.Radius = 12;
        languageImage.Color = Theme.ButtonTop;
        languageImage.GradientBottom = Theme.ButtonBottom;
        languageImage.Border = Theme.ButtonBorder;
        var dropdown = languageBox.AddComponent<Dropdown>();
        // The caption is shifted right to keep space at the left: a box of 170 centred at 30
        // starts at -55, which is 65 from the dropdown's left edge at -120. OptionTextLeft below
        // is 65 too, so the caption and the opened options line up.
        var dropdownLabel = kit.Box("Label", languageBox, 30, 0, 170, 44);
        dropdown.Label = kit.Label(dropdownLabel, "Text", "", 22, Theme.Text, align: HorizontalAlign.Left, minSize: 12);
        dropdown.OptionHeight = 46;
        dropdown.OptionTextLeft = 65;
        dropdown.ListColor = Color.FromHex("#141A5CF8");
        languageBox.AddComponent<DropdownFlags>();
        theme.LanguageDropdown = dropdown;

        // Steps through the list for the keyboard (the list itself opens with the pointer).
        MenuKit.SymbolButton(kit, panel, "LanguagePrevious", "‹", 20, -28, () => StepLanguage(dropdown, -1));
        MenuKit.SymbolButton(kit, panel, "LanguageNext", "›", 320, -28, () => StepLanguage(dropdown, 1));

        var accountCaption = kit.Box("AccountCaption", panel, -160, 210, 320, 44);
        kit.Phrase(accountCaption, "Text", Phrases.settings_account, 24, Theme.Text, align: HorizontalAlign.Left, minSize: 12);
        var account = kit.Button(panel, "AccountButton", Phrases.strings_gp_signin, 160, 210, 300, 56, settings.buttonGoogleClick);
        settings.googleButton = account;
        // Settings gets the LocalizedText and not the bare Text, so the caption can be changed by
        // phrase and stays translated. The find relies on kit.Button naming the child "Label".
        settings.buttonText = account.GameObject.Find("Label")!.RequireComponent<LocalizedText>();
        theme.MenuButtons.Add(account.GameObject.RequireComponent<Image>());

        var close = kit.Button(panel, "CloseButton", Phrases.close, 0, 276, 260, 56, () => buttons.hideSetting(animator), false, Key.Escape);
        theme.MenuButtons.Add(close.GameObject.RequireComponent<Image>());

        // The volume, mute and background controls report to SettingsManager. Dark mode,
        // reminders, key hints and the language have no handler here: they are passed to the theme
        // targets or to components of their own.
        settings.volume_sounds.ValueChanged += settings.setSoundVolume;
        settings.volume_music.ValueChanged += settings.setMusicVolume;
        settings.sound_mute.ValueChanged += settings.soundMute;
        settings.music_mute.ValueChanged += settings.musicMute;
        settings.animated_background.ValueChanged += settings.setAnimatedBackground;

        // A child of the menu, not of the settings dialog, and created after it, so it covers the
        // settings while it asks.
        var (sure, surePanel) = kit.Dialog(menu, "SignOutDialog", 620, 320);
        theme.Dialogs.Add(surePanel.RequireComponent<Image>());
        var question = kit.Box("Question", surePanel, 0, -56, 540, 150);
        kit.Phrase(question, "Text", Phrases.signout_question, 26, Theme.Text, bold: true, minSize: 14);
        kit.Button(surePanel, "YesButton", Phrases.signout_confirm, -140, 96, 240, 62, settings.sureOk, primary: true);
        var no = kit.Button(surePanel, "NoButton", Phrases.no, 140, 96, 240, 62, () => settings.showSureDialog(false), false, Key.Escape);
        theme.MenuButtons.Add(no.GameObject.RequireComponent<Image>());
        sure.SetActive(false);
        settings.SureDialog = sure;
        return (dialog, settings, animator);
    }

    private static void StepLanguage(Dropdown dropdown, int step)
    {
        var count = dropdown.Options.Count;
        if (count > 0)
        {
            // Wraps around at both ends. C# keeps the sign of the left operand in %, so count is
            // added first: with 3 options, stepping back from 0 gives (0 - 1 + 3) % 3 = 2, and
            // stepping on from 2 gives 6 % 3 = 0. The check above avoids dividing by zero while
            // the list is empty.
            dropdown.SetValue((dropdown.Value + step + count) % count);
        }
    }

    private static GameObject ExitDialog(SceneKit kit, GameObject menu, MainMenuButtonManager buttons, MenuThemeTargets theme)
    {
        var (sure, panel) = kit.Dialog(menu, "SureDialog", 560, 280);
        theme.Dialogs.Add(panel.RequireComponent<Image>());
        var question = kit.Box("Question", panel, 0, -50, 480, 100);
        kit.Phrase(question, "Text", Phrases.menu_quit_question, 34, Theme.Text, bold: true);
        kit.Button(panel, "YesButton", Phrases.yes, -120, 70, 200, 64, buttons.ExitGame, primary: true, Key.Enter);
        // Refusing runs buttons.clearData, so look there for what happens when the player stays in
        // the game.
        var no = kit.Button(panel, "NoButton", Phrases.no, 120, 70, 200, 64, buttons.clearData, false, Key.Escape);
        theme.MenuButtons.Add(no.GameObject.RequireComponent<Image>());
        sure.SetActive(false);
        return sure;
    }

    private static (GameObject Rate, GameObject Feedback) RatingDialogs(SceneKit kit, GameObject menu, MainMenuManager manager, MenuThemeTargets theme)
    {
        // Both dialogs of this method are made without the pop-in and are not deactivated here;
        // showing and hiding them is the manager's business, and either "later" button ends in
        // RateAppDialog(false).
        var (rate, ratePanel) = kit.Dialog(menu, "RateDialog", 620, 340, popIn: false);
        ratePanel.Name = "RatePanel";
        theme.Dialogs.Add(ratePanel.RequireComponent<Image>());
        var title = kit.Box("Title", ratePanel, 0, -120, 560, 56);
        kit.Phrase(title, "Text", Phrases.rate_title, 34, Theme.Gold, bold: true, minSize: 16);
        var text = kit.Box("Text", ratePanel, 0, -70, 560, 40);
        // The scale is drawn as numbered gold medals (the keys 1–5), so the line names numbers, not stars.
        kit.Phrase(text, "Text", Phrases.rate_scale, 24, Theme.TextMuted, minSize: 12);
        var starsRow = kit.Box("Stars", ratePanel, 0, 6, 460, 80);
        Key[] keys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];
        for (var i = 0; i < 5; i++)
        {
            // Declared inside the loop so that the click lambda below keeps this star's own
            // rating, 1 to 5, and not the final value of i.
            var value = i + 1;
            var slot = kit.Box($"Star{value}", starsRow, -180 + (90 * i), 0, 80, 80);
            var hit = slot.AddComponent<Image>();
            // A transparent image makes the whole 80 by 80 slot clickable, since the ring, the
            // hole and the medal drawn in it let the pointer through.
            hit.Color = Color.Clear;
            var button = slot.AddComponent<Button>();
            button.Hotkeys.Add(keys[i]);

            button.AddClick(() => manager.starsClick(value));
            // An empty ring under a gold medal: the medal shows while the star is lit.
            var ring = kit.Box("Outline", slot, 0, 0, 60, 60).AddComponent<Image>();
            ring.Shape = ImageShape.Ellipse;
            ring.Color = Theme.TextMuted;
            ring.RaycastTarget = false;
            // The ring is a full disc with a smaller one in the panel's colour on top: 60 against
            // 50 leaves a rim of 5.
            var hole = kit.Box("Hole", ring.GameObject, 0, 0, 50, 50).AddComponent<Image>();
            hole.Shape = ImageShape.Ellipse;
            hole.Color = Theme.PanelBottom;
            hole.RaycastTarget = false;
            var filled = kit.Box("Filled", slot, 0, 0, 60, 60);
            var medal = filled.AddComponent<Image>();
            medal.Shape = ImageShape.Ellipse;
            medal.Color = Theme.PrimaryTop;
            medal.GradientBottom = Theme.PrimaryBottom;
            medal.RaycastTarget = false;
            kit.Label(filled, "Number", value.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Theme.TextDark, bold: true).Shadow = Color.Clear;
            // Appended in rating order, so stars[0] is the medal for a rating of 1. The number
            // label is a child of the medal and appears and disappears with it.
            manager.stars.Add(filled);
        }

        kit.Button(ratePanel, "LaterButton", Phrases.rate_later, 0, 112, 240, 58, () => manager.RateAppDialog(false), false, Key.Escape);

        var (feedback, feedbackPanel) = kit.Dialog(menu, "FeedbackDialog", 700, 460, popIn: false);
        feedbackPanel.Name = "FeedbackPanel";
        theme.Dialogs.Add(feedbackPanel.RequireComponent<Image>());
        var feedbackTitle = kit.Box("Title", feedbackPanel, 0, -180, 640, 56);
        kit.Phrase(feedbackTitle, "Text", Phrases.feedback_title, 32, Theme.Gold, bold: true, minSize: 16);
        var (message, messageBackground) = Field(kit, feedbackPanel, "Message", Phrases.feedback_message_hint, 0, -60, 620, 150, multiLine: true);
        // The background of the email field is discarded; the manager receives just the one behind
        // the message.
        var (email, _) = Field(kit, feedbackPanel, "Email", Phrases.feedback_email_hint, 0, 60, 620, 56, multiLine: false);
        kit.Button(feedbackPanel, "SendButton", Phrases.feedback_send, -140, 166, 240, 60, manager.SendFeedback, primary: true);
        kit.Button(feedbackPanel, "LaterButton", Phrases.rate_later, 140, 166, 240, 60, () => manager.RateAppDialog(false), false, Key.Escape);
        feedback.AddComponent<LadderQuiz.Services.FormKeys>().Fields = [message, email];
        manager.feedbackMessage = message;
        manager.feedbackMessageBackground = messageBackground;
        manager.userEmail = email;
        return (rate, feedback);
    }

    private static GameObject ReviewDialog(SceneKit kit, GameObject menu, MainMenuButtonManager buttons, MenuThemeTargets theme)
    {
        var (dialog, panel) = kit.Dialog(menu, "ReviewDialog", 620, 330);
        theme.Dialogs.Add(panel.RequireComponent<Image>());
        var review = dialog.AddComponent<Menus.ReviewDialog>();
        // Read once during the build, so the store address on the buttons component must be in
        // place by now.
        review.ListingAddress = buttons.StoreListingAddress;
        var title = kit.Box("Title", panel, 0, -110, 560, 56);
        kit.Phrase(title, "Text", Phrases.review_title, 36, Theme.Gold, bold: true, minSize: 16);
        var text = kit.Box("Text", panel, 0, -30, 540, 90);
        kit.Phrase(text, "Text", Phrases.review_text, 24, Theme.Text, minSize: 12);
        kit.Button(panel, "StoreButton", Phrases.review_open, -140, 100, 250, 62, review.OpenStore, primary: true, Key.Enter);
        var later = kit.Button(panel, "LaterButton", Phrases.review_close, 140, 100, 250, 62, review.Later, false, Key.Escape);
        theme.MenuButtons.Add(later.GameObject.RequireComponent<Image>());
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Takes the hint key before the position, unlike the Field of GameServicesBuilder, which takes
    /// it after the size; mind the order when moving calls between the two.
    /// </summary>
    private static (InputField Field, Image Background) Field(SceneKit kit, GameObject parent, string name, string hintKey, float x, float y,
        float width, float height, bool multiLine)
    {
        var box = kit.Box(name, parent, x, y, width, height);
        var background = box.AddComponent<Image>();
        background.Color = Color.FromHex("#0A0E36");
        background.Border = Theme.ButtonBorder;
        background.Radius = 12;
        var field = box.AddComponent<InputField>();
        field.MultiLine = multiLine;
        field.CharacterLimit = multiLine ? 1000 : 120;
        // Text and hint share this inset box and the same alignment, so typed text starts exactly
        // where the hint stood.
        var textBox = kit.Fill("Text", box, 12);
        field.TextComponent = kit.Label(textBox, "Text", "", 22, Theme.Text, align: HorizontalAlign.Left, minSize: 12);
        field.TextComponent.VerticalAlign = multiLine ? VerticalAlign.Top : VerticalAlign.Middle;
        var hint = kit.Phrase(textBox, "Hint", hintKey, 22, Theme.TextMuted, align: HorizontalAlign.Left, minSize: 12);
        hint.VerticalAlign = field.TextComponent.VerticalAlign;
        field.Placeholder = hint;
        return (field, background);
    }

    /// <summary>
    /// Show is the snow layer and is not part of Objects, which holds the garland and the pumpkin.
    /// Pumpkin is also given separately so that Build can attach its click.
    /// </summary>
    private sealed record Decorations(GameObject Show, List<GameObject> Objects, GameObject Pumpkin);

    // A garland of coloured bulbs along the top, a few snowflake sparkles and a small pumpkin that bounces when clicked.
    private static Decorations HolidayDecorations(SceneKit kit, GameObject menu)
    {
        var objects = new List<GameObject>();
        var garland = kit.Fill("Garland", menu);
        garland.AddComponent<Flip>().SwayPerDegree = 0.4f;
        Color[] bulbs = [Color.FromHex("#FF5A5A"), Color.FromHex("#FFD54A"), Color.FromHex("#5AD7FF"), Color.FromHex("#7CFF8A")];
        for (var i = 0; i < 17; i++)
        {
            var x = -640 + (80 * i);
            // Hangs the garland in arcs of four bulbs. The sine runs through 0, 0.71, 1 and 0.71,
            // so the bulbs drop by 0, about 12.7, 18 and 12.7 and then start again at 0; bulbs 0,
            // 4, 8, 12 and 16 are the high points.
            var sag = 18 * MathF.Sin((i % 4) * MathF.PI / 4);
            var wire = kit.Box($"Wire{i}", garland, x + 40, 14 + (sag / 2), 84, 3).AddComponent<Image>();
            wire.Color = Color.FromHex("#2E6B3AC0");
            wire.RaycastTarget = false;
            var glow = kit.Glow(garland, $"BulbGlow{i}", x, 26 + sag, 44, 44, bulbs[i % bulbs.Length] with { A = 0.45f });
            // Anchors the glow to the middle of the top edge, as the bulb and the wire are below,
            // so the garland keeps to the top when the height changes. The three must share one
            // anchor or they would drift apart.
            glow.GameObject.Transform.AnchorMin = glow.GameObject.Transform.AnchorMax = new Vector2(0.5f, 0);
            var bulb = kit.Box($"Bulb{i}", garland, x, 26 + sag, 14, 18).AddComponent<Image>();
            bulb.GameObject.Transform.AnchorMin = bulb.GameObject.Transform.AnchorMax = new Vector2(0.5f, 0);
            bulb.Shape = ImageShape.Ellipse;
            bulb.Color = bulbs[i % bulbs.Length];
            bulb.RaycastTarget = false;
            wire.GameObject.Transform.AnchorMin = wire.GameObject.Transform.AnchorMax = new Vector2(0.5f, 0);
        }

        objects.Add(garland);

        var pumpkin = kit.Box("Pumpkin", menu, 520, 306, 70, 60);
        var body = pumpkin.AddComponent<Image>();
        body.Shape = ImageShape.Ellipse;
        body.Color = Color.FromHex("#F28C28");
        body.GradientBottom = Color.FromHex("#B85A10");
        pumpkin.AddComponent<Button>();
        foreach (var dx in new[] { -16f, 16f })
        {
            var rib = kit.Box($"Rib{dx}", pumpkin, dx, 0, 22, 54).AddComponent<Image>();
            rib.Shape = ImageShape.Ellipse;
            rib.Color = Color.FromHex("#D9741C");
            rib.RaycastTarget = false;
        }

        var stem = kit.Box("Stem", pumpkin, 0, -32, 10, 16).AddComponent<Image>();
        stem.Color = Color.FromHex("#3D7A2A");
        stem.Radius = 3;
        stem.RaycastTarget = false;
        objects.Add(pumpkin);

        var snow = kit.Fill("Snow", menu);
        // The fixed seed gives the same snow on every start. The values are drawn in the order
        // size, x, y, alpha, so one more draw in the loop would move the flakes that follow. Sizes
        // run from 4 to 9, because Next leaves out its upper bound, and alpha from 0.25 to 0.6.
        var random = new Random(7);
        for (var i = 0; i < 36; i++)
        {
            var size = 4 + random.Next(6);
            var flake = kit.Box($"Flake{i}", snow, random.Next(-620, 620), random.Next(-340, 340), size, size).AddComponent<Image>();
            flake.Shape = ImageShape.Ellipse;
            flake.Color = Color.FromHex("#FFFFFF") with { A = 0.25f + (0.05f * random.Next(8)) };
            flake.RaycastTarget = false;
        }

        return new Decorations(snow, objects, pumpkin);
    }

    // Fifteen glowing rungs rising at the sides of the menu, brightest at the top: the ladder the game is named for.
    private static void MenuLadder(SceneKit kit, GameObject menu)
    {
        foreach (var side in new[] { -1, 1 })
        {
            foreach (var edge in new[] { -30, 30 })
            {
                // Two rails per side, 30 to the left and right of its centre line: the right-hand
                // ladder has them at 568 and 628. They reach from -240 to 320, a little beyond the
                // first and last rung.
                var rail = kit.Box($"Rail{side}{edge}", menu, (side * 598) + edge, 40, 5, 560).AddComponent<Image>();
                rail.Color = Color.FromHex("#7F8CFF55");
                rail.Radius = 3;
                rail.RaycastTarget = false;
            }

            for (var rung = 0; rung < 15; rung++)
            {
                // Counts upwards from the bottom: rung 0 is at 300 and rung 14 at 300 - 518 =
                // -218.
                var y = 300 - (rung * 37);
                var image = kit.Box($"Rung{side}{rung}", menu, side * 598, y, 60, 7).AddComponent<Image>();
                // The f makes this a float division, giving 0 for the lowest rung and 1 for the
                // top one; with integers, the first fourteen would come out as 0. Squaring it
                // below keeps the lower rungs blue for longer: rung 7 has t = 0.5 and is just a
                // quarter of the way to gold.
                var t = rung / 14f;
                image.Color = Color.Lerp(Color.FromHex("#5A6CFF50"), Color.FromHex("#F7C948D0"), t * t);
                image.Radius = 4;
                image.RaycastTarget = false;
            }
        }
    }
}
