/*
 * Connects the finished screens to a ThemeManager so that they can change between the light and
 * dark looks. Build first stores the named pairs of looks, then collects the images to repaint, by
 * object name where one is known and by their current colour elsewhere. It must therefore run
 * after the screens exist and while they still wear their light colours. Objects that are not
 * found are skipped without an error, so a renamed object simply stops following the theme. The
 * helpers for small controls, boards and service screens add to the same lists on the manager, and
 * the last one also subscribes to its Changed event.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Scene;

/// <summary>
/// The light and dark looks of the themed pictures (each pair two palettes of the same shapes) and the
/// theme component with its targets across the menu and the game screen.
/// </summary>
internal static class ThemeBuilder
{
    // Light: the lit blue stage. Dark: the same shapes in charcoal and slate with a softer gold.
    private static readonly Color DarkTop = Color.FromHex("#2B2D3A");
    private static readonly Color DarkBottom = Color.FromHex("#15161E");
    private static readonly Color DarkBorder = Color.FromHex("#8A8FA8");
    /// <summary>
    /// F4 is about 96% opacity, so the dark panels let a trace of the stage through, as the light
    /// ones do.
    /// </summary>
    private static readonly Color DarkPanelTop = Color.FromHex("#23252FF4");
    private static readonly Color DarkPanelBottom = Color.FromHex("#111218F4");

    // The small blue controls and plates that are not buttons of the spec's table (border 2).
    private static readonly ImageLook Control = new("control", Theme.ButtonTop, Theme.ButtonBottom, Theme.ButtonBorder);
    private static readonly ImageLook ControlDark = new("control_black", DarkTop, DarkBottom, DarkBorder);

    /// <summary>
    /// The border of 3 matches the one SceneKit gives its lozenge buttons.
    /// </summary>
    private static ImageLook Light(string name) => new(name, Theme.ButtonTop, Theme.ButtonBottom, Theme.ButtonBorder, 3);

    /// <summary>
    /// Takes the same base name as Light and adds the suffix itself: "answer_button" becomes
    /// "answer_button_black".
    /// </summary>
    private static ImageLook Dark(string name) => new(name + "_black", DarkTop, DarkBottom, DarkBorder, 3);

    /// <summary>
    /// Call it once the menu, game and service screens are in the kit's scene, since they are
    /// looked up here and not watched for later. The stage carrier is the image whose look the
    /// background follows.
    /// </summary>
    public static ThemeManager Build(SceneKit kit, MainMenuBuilder.Result menu, Image stageCarrier, params Image[] shines)
    {
        var theme = kit.Object("Theme").AddComponent<ThemeManager>();
        theme.answer_button = Light("answer_button");
        theme.answer_button_black = Dark("answer_button");
        theme.fiftyfifty_button = Light("fiftyfifty_button");
        theme.fiftyfifty_button_black = Dark("fiftyfifty_button");
        theme.audience_button = Light("audience_button");
        theme.audience_button_black = Dark("audience_button");
        theme.friend_button = Light("friend_button");
        theme.friend_button_black = Dark("friend_button");
        theme.change_question = Light("change_question");
        theme.change_question_black = Dark("change_question");
        theme.moneytree_button_bg = Light("moneytree_button_bg");
        theme.moneytree_button_bg_black = Dark("moneytree_button_bg");
        theme.line_lifeline = new ImageLook("line_lifeline", Theme.ButtonBorder, Color.Clear, Color.Clear);
        theme.line_lifeline_black = new ImageLook("line_lifeline_black", DarkBorder, Color.Clear, Color.Clear);
        theme.line_left_lifeline = new ImageLook("line_left_lifeline", Theme.ButtonBorder, Color.Clear, Color.Clear);
        theme.line_left_lifeline_black = new ImageLook("line_left_lifeline_black", DarkBorder, Color.Clear, Color.Clear);
        theme.scientists_bg = new ImageLook("scientists_bg", Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder);
        theme.scientists_bg_black = new ImageLook("scientists_bg_black", DarkPanelTop, DarkPanelBottom, DarkBorder);
        theme.banner = new ImageLook("banner", Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder);
        theme.banner_black = new ImageLook("banner_black", DarkPanelTop, DarkPanelBottom, DarkBorder);
        // Both logo looks have zero opacity and a clear gradient and border, so the plate behind
        // the logo shows no colour in either theme.
        theme.logo_bg = new ImageLook("logo_bg", Color.FromHex("#1B237000"), Color.Clear, Color.Clear);
        theme.logo_bg_black = new ImageLook("logo_bg_black", Color.FromHex("#00000000"), Color.Clear, Color.Clear);
        // The top panel keeps a golden rim in both themes, only softer in the dark one, instead of
        // taking the blue or grey border of the other plates.
        theme.top_panel_bg = new ImageLook("top_panel_bg", Theme.ButtonTop, Theme.ButtonBottom, Theme.Gold, 3);
        theme.top_panel_bg_black = new ImageLook("top_panel_bg_black", DarkTop, DarkBottom, Color.FromHex("#C9A640"), 3);
        theme.einstein = Portrait("einstein", false);
        theme.einstein_black = Portrait("einstein", true);
        theme.newton = Portrait("newton", false);
        theme.newton_black = Portrait("newton", true);
        theme.lomonosov = Portrait("lomonosov", false);
        theme.lomonosov_black = Portrait("lomonosov", true);
        theme.tesla = Portrait("tesla", false);
        theme.tesla_black = Portrait("tesla", true);

        theme.darkmode_toggle = menu.Theme.DarkModeToggle;
        // From here on a change of the switch reaches the manager directly; the lists filled below
        // are what it has to work on.
        menu.Theme.DarkModeToggle.ValueChanged += theme.setDarkMode;
        // The menu's own buttons go in first, because later steps check this list before adding an
        // image they find by colour.
        theme.menu_buttons.AddRange(menu.Theme.MenuButtons);
        theme.dialogs.AddRange(menu.Theme.Dialogs);
        theme.backgrounds.Add(stageCarrier);
        // The blurred background takes its tint from the same stage image that was just listed as
        // a background, so the two stay in step.
        menu.BlurBackground.GameObject.AddComponent<BackgroundTint>().Carrier = stageCarrier;
        theme.logo_bg_img = menu.Theme.LogoPlate;
        theme.banner_img = menu.Theme.Banner;
        // The shines are optional: with none both fields are null, with one only the second is
        // null, and images past the second are not used.
        theme.shine = shines.Length > 0 ? shines[0] : null;
        theme.shine2 = shines.Length > 1 ? shines[1] : null;

        var scene = kit.Scene;
        // Gives null both when the object is missing and when it has no image, so the fields set
        // from it may be null.
        Image? ImageOf(string name) => scene.Find(name)?.GetComponent<Image>();
        theme.top_pannel = ImageOf("MoneyPlate");
        theme.moneytree_button_img = ImageOf("MoneyTreeButton");
        theme.fiftyfifty_button_img = ImageOf("FiftyFiftyButton");
        theme.audience_button_img = ImageOf("PollButton");
        theme.friend_button_img = ImageOf("ExpertButton");
        theme.change_question_img = ImageOf("SwapButton");
        theme.einstein_img = ImageOf("Professor");
        theme.newton_img = ImageOf("Librarian");
        theme.lomonosov_img = ImageOf("Captain");
        theme.tesla_img = ImageOf("Scientist");
        // These two buttons stand outside the menu's own list and are added only if the scene has
        // them.
        foreach (var name in new[] { "WalkAwayButton", "AddQuestionButton" })
        {
            if (ImageOf(name) is { } image)
            {
                theme.menu_buttons.Add(image);
            }
        }

        foreach (var dialog in new[] { "SaveMoneyDialog", "ScientistDialog", "LoseGameDialog", "GameOverDialog", "WonGameDialog" })
        {
            // Looks for the child named "Panel", the name SceneKit.Dialog gives it; the image on
            // the dialog itself is the dimming backdrop and must not be repainted as a panel.
            if (scene.Find(dialog)?.Find("Panel")?.GetComponent<Image>() is { } panel)
            {
                theme.dialogs.Add(panel);
            }
        }

        // The services' screens, the two forms and the share sheet follow the theme as well: their panels, and
        // their blue buttons (the board tabs take the switch's colours when they are repainted).
        // The duel menu has no panel, only its buttons.
        foreach (var dialog in new[] { "LeaderboardScreen", "AchievementsScreen", "SignInDialog", "AddQuestionDialog", "BugReportDialog", "ShareDialog", "DuelMenuScreen" })
        {
            var holder = scene.Find(dialog);
            // Only direct children count as the panel. Without one the screen itself is searched,
            // as for the duel menu, and the result is null only when the screen does not exist.
            var panelObject = holder?.Children.FirstOrDefault(c => c.Name == "Panel") ?? holder;
            if (panelObject is null)
            {
                continue;
            }

            // When the search fell back to the screen itself, its own image is no panel and stays
            // out of the dialogs; its buttons are still collected below.
            if (panelObject != holder && panelObject.GetComponent<Image>() is { } panel)
            {
                theme.dialogs.Add(panel);
            }

            foreach (var button in panelObject.GetComponentsInChildren<Button>())
            {
                // The colour test picks the blue buttons and passes over the gold ones, whose top
                // is PrimaryTop. Tabs are told by the start of their name and left to their
                // screen's own painting.
                if (!button.GameObject.Name.StartsWith("Tab", StringComparison.Ordinal)
                    && button.GameObject.GetComponent<Image>() is { } plate && plate.Color == Theme.ButtonTop)
                {
                    theme.menu_buttons.Add(plate);
                }
            }

            // Blue plates that only show something (the reported question's answers).
            foreach (var plate in panelObject.GetComponentsInChildren<Image>())
            {
                // The buttons handled just above share this colour, so images with a Selectable or
                // already in menu_buttons are left out; otherwise one image would be given two
                // looks.
                if (plate.Color == Theme.ButtonTop && plate.GameObject.GetComponent<Selectable>() is null && !theme.menu_buttons.Contains(plate))
                {
                    // The looks are copied with the plate's own border width, so a plate with a
                    // border of 3 keeps it in both themes instead of taking the width of Control.
                    theme.themed_images.Add(new ThemedImage(plate, Control with { BorderWidth = plate.BorderWidth }, ControlDark with { BorderWidth = plate.BorderWidth }));
                }
            }
        }

        // The boards step tests menu_buttons for duplicates, so it has to come after the loops
        // above that fill that list.
        ThemeSmallControls(theme, scene);
        ThemeBoards(theme, scene);
        ThemeServiceScreens(theme, scene);
        return theme;
    }

    // The settings' step buttons, language box and volume tracks, every switch, and the opened language list.
    private static void ThemeSmallControls(ThemeManager theme, Engine.Scene scene)
    {
        // Switches are gathered from the whole scene, while the step buttons below are sought only
        // inside the settings dialog.
        theme.switches.AddRange(scene.FindComponents<SwitchLook>());
        var (control, controlDark) = (Control, ControlDark);
        var settings = scene.Find("SettingsDialog");
        foreach (var name in new[] { "SoundsDown", "SoundsUp", "MusicDown", "MusicUp", "LanguagePrevious", "LanguageNext", "LanguageDropdown" })
        {
            // Without a settings dialog every name gives null and the loop adds nothing.
            if (settings?.Find(name)?.GetComponent<Image>() is { } image)
            {
                theme.themed_images.Add(new ThemedImage(image, control, controlDark));
            }
        }

        var track = new ImageLook("slider_track", Color.FromHex("#0A0E36"), Color.Clear, Theme.ButtonBorder, 1.5f);
        var trackDark = new ImageLook("slider_track_black", Color.FromHex("#0E0F15"), Color.Clear, DarkBorder, 1.5f);
        foreach (var slider in scene.FindComponents<Slider>())
        {
            // Sliders that cannot be moved are passed over. The test is made once, so a slider
            // made interactable later would not be themed.
            if (slider.Interactable && slider.GameObject.Find("Track")?.GetComponent<Image>() is { } image)
            {
                theme.themed_images.Add(new ThemedImage(image, track, trackDark));
            }
        }

        // The feedback form's dark fields (the white fields of the other forms read the same in both themes).
        var field = new ImageLook("field", Color.FromHex("#0A0E36"), Color.Clear, Theme.ButtonBorder);
        var fieldDark = new ImageLook("field_black", Color.FromHex("#0E0F15"), Color.Clear, DarkBorder);
        foreach (var input in scene.FindComponents<InputField>())
        {
            // A dark field is recognised by being exactly the light look's colour, so the form
            // that builds the field and this look must keep the same value.
            if (input.GameObject.GetComponent<Image>() is { } image && image.Color == field.Color)
            {
                theme.themed_images.Add(new ThemedImage(image, field, fieldDark));
            }
            else if (input.GameObject.GetComponent<Image>() is { } white && white.Color == Color.White && white.Border == Theme.ButtonBorder)
            {
                // The white fields stay white (their blink is white and red); only their rim follows the theme.
                var light = new ImageLook("white_field", Color.White, white.GradientBottom, Theme.ButtonBorder, white.BorderWidth);
                // The light look is taken from the field as it stands, and the dark one changes
                // only the name and the border; the white ground, gradient and border width carry
                // over.
                theme.themed_images.Add(new ThemedImage(white, light, light with { Name = "white_field_black", Border = DarkBorder }));
            }
        }

        foreach (var dropdown in scene.FindComponents<Dropdown>())
        {
            // Opaque, so the switches under the open list do not show through it.
            dropdown.ListColor = dropdown.ListColor with { A = 1 };
            // The list colour is read after its opacity was set to 1, so the stored light colour
            // is opaque too and a return to the light theme does not bring the transparency back.
            theme.dropdowns.Add(new ThemedDropdown(dropdown, dropdown.ListColor, Color.FromHex("#1E2029")));
        }
    }

    // The play screens of the single game and the duel (and the main menu's blue buttons not in the table, such as
    // the rating dialog's "Later"): the question, the four answers and every blue lozenge
    // button on them, the duel's players' plates and sticker picker, the single game's ladder with its plain
    // rows, and the duel's dialogs.
    private static void ThemeBoards(ThemeManager theme, Engine.Scene scene)
    {
        // The board panels and the question plate share their colours and differ in border width,
        // which is 3 for the question.
        var panel = new ImageLook("board_panel", Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder);
        var panelDark = new ImageLook("board_panel_black", DarkPanelTop, DarkPanelBottom, DarkBorder);
        var plate = new ImageLook("question_panel", Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder, 3);
        var plateDark = new ImageLook("question_panel_black", DarkPanelTop, DarkPanelBottom, DarkBorder, 3);
        var round = new ImageLook("round_button", Theme.ButtonTop, Color.Clear, Theme.ButtonBorder);
        var roundDark = new ImageLook("round_button_black", DarkTop, Color.Clear, DarkBorder);
        // The same names are tried on each screen and those it lacks are ignored, so one list
        // serves the single game, the duel and the menu.
        foreach (var screen in new[] { scene.Find("GameScreen"), scene.Find("OnlineGameScreen"), scene.Find("MainMenuScreen") })
        {
            if (screen is null)
            {
                continue;
            }

            void Add(string name, ImageLook light, ImageLook dark)
            {
                // The search starts at the screen and not at the scene, so an object name used on
                // two screens gives one entry for each.
                if (screen.Find(name)?.GetComponent<Image>() is { } image)
                {
                    theme.themed_images.Add(new ThemedImage(image, light, dark));
                }
            }

            Add("QuestionPanel", plate, plateDark);
            Add("PlayerPanel", panel, panelDark);
            Add("OpponentPanel", panel, panelDark);
            Add("SmilePicker", panel, panelDark);
            Add("SmileButton", round, roundDark);
            Add("MoneyTreePanel", panel, panelDark);

            // The tooltip and the second-chance line keep their rims (the hint's is green) on a slate ground.
            foreach (var name in new[] { "Tooltip", "SecondChanceHint" })
            {
                if (screen.Find(name)?.GetComponent<Image>() is { } tip)
                {
                    // The light look records the image's present colours, so this must run before
                    // the dark theme has been applied to it.
                    var light = new ImageLook(name, tip.Color, tip.GradientBottom, tip.Border, tip.BorderWidth);
                    // A rim in PanelBorder turns grey, while any other rim, such as the hint's
                    // green, is kept. The gradient's lower colour and the border width are carried
                    // over from the light look.
                    var dark = light with { Name = name + "_black", Color = DarkPanelTop, Border = tip.Border == Theme.PanelBorder ? DarkBorder : tip.Border };
                    theme.themed_images.Add(new ThemedImage(tip, light, dark));
                }
            }
            foreach (var button in screen.GetComponentsInChildren<Button>())
            {
                // The lozenge test keeps out buttons of other shapes that share the blue top, and
                // the list test keeps out those already collected from the menu or the dialogs.
                if (button.GameObject.GetComponent<Image>() is { } image && image.Color == Theme.ButtonTop
                    && image.Shape == ImageShape.Lozenge && !theme.menu_buttons.Contains(image))
                {
                    theme.menu_buttons.Add(image);
                }
            }
        }

        // Matches only if a ladder exists and its blue row look is set; otherwise the three ladder
        // fields are left untouched.
        if (scene.FindComponents<Single.MoneyTreeProgress>().FirstOrDefault() is { blue: { } row } ladder)
        {
            theme.ladder = ladder;
            theme.ladder_row = row;
            // Only the fill changes for the dark row; the border and its width stay those of the
            // light row.
            theme.ladder_row_black = row with { Name = "blue_black", Color = DarkTop, GradientBottom = DarkBottom };
        }

        foreach (var name in new[] { "WinDialog", "LoseDialog", "GiveUpDialog" })
        {
            // The search goes through the duel's screen first, so dialogs with these names
            // elsewhere in the scene are not taken for the duel's.
            if (scene.Find("OnlineGameScreen")?.Find(name)?.Find("Panel")?.GetComponent<Image>() is { } dialog)
            {
                theme.dialogs.Add(dialog);
            }
        }
    }

    // The boards' rows and the achievements' plates, which their screen paints as it fills them.
    private static void ThemeServiceScreens(ThemeManager theme, Engine.Scene scene)
    {
        // Without the service screens there is nothing to repaint, and no handler is attached to
        // Changed.
        if (scene.FindComponents<Services.GameServicesScreens>().FirstOrDefault() is not { } screens)
        {
            return;
        }

        // The light colours are saved before the handler exists, because it overwrites these same
        // fields; read inside it after a dark switch, they would give the dark values.
        var (even, odd, locked) = (screens.row_even, screens.row_odd, screens.locked_badge);
        // The first achievement row stands for all of them. With no rows the colour is Clear,
        // which is never used because the loop in the handler has nothing to paint.
        var track = screens.achievementRows.Select(r => r.ProgressBar.GetComponent<Image>()).FirstOrDefault()?.Color ?? Color.Clear;
        var plate = new ImageLook("achievement_plate", Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder);
        var plateDark = new ImageLook("achievement_plate_black", DarkTop, DarkBottom, DarkBorder);
        // Runs at each Changed and not at once, so the screens keep their built colours until the
        // first event. The screens' own fields are set before the rows are repainted, since the
        // loop reads locked_border.
        theme.Changed += dark =>
        {
            (screens.row_even, screens.row_odd) = dark ? (Color.FromHex("#2B2D3AE0"), Color.FromHex("#22232DE0")) : (even, odd);
            screens.locked_border = dark ? DarkBorder : Theme.PanelBorder;
            screens.locked_core = dark ? DarkBottom : Theme.PanelBottom;
            screens.locked_badge = dark ? Color.FromHex("#5C6074") : locked;
            foreach (var row in screens.achievementRows)
            {
                // The border is read before the look is applied, because its earlier colour
                // decides the next step: a gold border stays gold, and any other becomes the
                // locked border of the new theme.
                var border = row.Plate.Border;
                (dark ? plateDark : plate).ApplyTo(row.Plate);
                row.Plate.Border = border == Theme.Gold ? border : screens.locked_border;
                if (row.ProgressBar.GetComponent<Image>() is { } bar)
                {
                    // Going back to light restores the colour saved from the first row's bar.
                    bar.Color = dark ? Color.FromHex("#0E0F15") : track;
                }
            }
        };
    }

    /// <summary>
    /// All portraits share one pair of gradients and have no visible border; the name alone tells
    /// their looks apart, with the suffix added here for the dark one.
    /// </summary>
    private static ImageLook Portrait(string name, bool dark) => dark
        ? new ImageLook(name + "_black", Color.FromHex("#33353F"), Color.FromHex("#1A1B22"), Color.Clear)
        : new ImageLook(name, Color.FromHex("#2A3590"), Color.FromHex("#141A55"), Color.Clear);
}
