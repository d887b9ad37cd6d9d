/*
 * Assembles the game-services screens and the two forms in code. Build makes a top-level object,
 * adds the components that own the state, and passes them to private helpers that create the
 * widgets and store references to them in those components. From then on control runs the other
 * way: clicks, hotkeys and FormKeys call methods such as SelectBoard, submit or send. Every dialog
 * made here ends its helper hidden. The main menu must be built first, because Build looks up its
 * ServicesPanel, MainMenuManager and BackMainMenu. List and Field are the shared pieces for
 * scrolling areas and text inputs.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Services;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds the game-services screens (leaderboards, achievements, the sign-in dialog) and the two forms of
/// this folder (bug report, proposed question), over everything else, and their opening buttons on the
/// main menu and the game screen.
/// </summary>
public static class GameServicesBuilder
{
    /// <summary>
    /// How many row views BuildLeaderboards makes up front, hidden, and appends to screens.rows in
    /// order, so view i is the object named "Row" plus i. This class adds no rows after the build,
    /// so showing more entries takes a larger number here.
    /// </summary>
    public const int LeaderboardRows = 101;

    /// <summary>
    /// Expects a finished menu. A missing ServicesPanel or BackMainMenu raises no error: the
    /// question button then lands on the menu itself, or the dialogs go without back-key handling.
    /// </summary>
    public static GameObject Build(SceneKit kit, GameObject mainMenu, GameObject gameScreen)
    {
        var root = kit.Fill("GameServices", null);
        var screens = root.AddComponent<GameServicesScreens>();
        root.AddComponent<AnalyticsStartup>();
        root.AddComponent<PushMessaging>();
        BuildLeaderboards(kit, root, screens);
        BuildAchievements(kit, root, screens);

        // Both form managers sit on the Forms object, which stays active, while the dialogs they
        // control are children that get hidden.
        var formsObject = kit.Fill("Forms", root);
        var bugReport = formsObject.AddComponent<BugReportManager>();
        var addQuestion = formsObject.AddComponent<AddQuestion>();
        BuildBugReport(kit, formsObject, bugReport);
        BuildAddQuestion(kit, formsObject, addQuestion);
        BuildSignIn(kit, root);

        // The feedback form of the menu posts to this game's server too (a path on it until its address is known).
        foreach (var menuManager in kit.Scene.FindComponents<Menus.MainMenuManager>())
        {
            // An address that is already set wins; just the empty string is replaced. The test
            // needs a non-null FORM_URL.
            if (menuManager.FORM_URL.Length == 0)
            {
                menuManager.FORM_URL = FormEndpoints.Current.Feedback;
            }
        }

        // Opening buttons: the question form in the menu's services panel (beside its boards and achievements), the bug report in the game.
        var panel = mainMenu.Find("ServicesPanel") ?? mainMenu;
        // Fits the gap in the services panel: its two buttons are centred at -95 and -33, so one
        // more step of 62 gives 29, and with a height of 56 it ends at 57, above the holiday
        // switch centred at 100.
        kit.Button(panel, "AddQuestionButton", Phrases.add_question_open, 0, 29, 230, 56, addQuestion.openAddQuestionDialog);
        // Drawn first on the game screen, so the game's own dialogs and their backdrops cover it and take its clicks.
        kit.Button(gameScreen, "BugReportButton", Phrases.bug_report_open, -560, 330, 130, 44, () => bugReport.showReportForm(1)).GameObject.SendToBack();

        // These screens take the back key while shown, so it closes them rather than quitting from the menu.
        if (mainMenu.GetComponent<Menus.BackMainMenu>() is { } back)
        {
            // These names must match the ones given to kit.Dialog in the helpers below: a renamed
            // dialog is skipped silently and loses its back-key handling. BugReportDialog is not
            // listed, as its button is on the game screen.
            foreach (var name in new[] { "LeaderboardScreen", "AchievementsScreen", "SignInDialog", "AddQuestionDialog" })
            {
                if (root.Find(name) is { } dialog)
                {
                    // MainMenuBuilder adds MenuDialog in a loop over this list that has already
                    // run, so dialogs appended now must get the component here as well.
                    back.Dialogs.Add(dialog);
                    dialog.AddComponent<Menus.MenuDialog>();
                }
            }
        }

        return root;
    }

    private static void BuildLeaderboards(SceneKit kit, GameObject root, GameServicesScreens screens)
    {
        // Positions are offsets from the centre of the parent, with y growing downwards: in this
        // panel, 660 high, the title is at -292 near the top and the bottom buttons are at 278.
        var (dialog, panel) = kit.Dialog(root, "LeaderboardScreen", 940, 660);
        screens.leaderboardPanel = dialog;
        kit.Phrase(kit.Box("Title", panel, 0, -292, 800, 50), "Text", Phrases.services_leaderboards, 40, Theme.Gold, bold: true);
        screens.boardTitle = kit.Label(kit.Box("BoardTitle", panel, 0, -254, 800, 30), "Text", "", 24, Theme.TextMuted);

        var tabs = kit.Box("Tabs", panel, 0, -206, 880, 54);
        for (var i = 0; i < GameServicesScreens.Boards.Length; i++)
        {
            // A for loop has one variable shared by its passes, so a lambda that captured i would
            // see its final value, Boards.Length, on click. The copy gives each tab its own index.
            var board = i;
            // Tabs are 290 apart and 276 wide, leaving 14 between them. The factor i - 1 gives
            // -290, 0 and 290, which centres a row of three; BoardPhrases needs an entry for every
            // index of Boards or the build throws.
            var tab = kit.Button(tabs, "Tab" + i, GameServicesScreens.BoardPhrases[i], (i - 1) * 290, 0, 276, 50, () => screens.SelectBoard(board));
            screens.tabPlates.Add(tab.GameObject.GetComponent<Image>()!);
        }

        var header = kit.Box("Header", panel, 0, -160, 840, 30);
        kit.Label(kit.Box("Rank", header, -370, 0, 90, 30), "Text", "#", 20, Theme.TextMuted, bold: true);
        header.SetActive(false);
        screens.boardHeader = header;

        var (list, content) = List(kit, panel, 0, 40, 840, 360);
        screens.boardList = list;
        for (var i = 0; i < LeaderboardRows; i++)
        {
            // Rows are stacked from the top edge of the 360-high list, at -180. Row 0 has its
            // centre half a row below that edge and later ones follow at steps of RowHeight; the
            // box is 6 shorter than the step, which leaves 3 free above and below.
            var rowObject = kit.Box("Row" + i, content, 0, -180 + (GameServicesScreens.RowHeight / 2) + (i * GameServicesScreens.RowHeight), 832, GameServicesScreens.RowHeight - 6);
            var plate = rowObject.AddComponent<Image>();
            plate.Radius = 12;
            plate.BorderWidth = 2;
            plate.RaycastTarget = false;
            var view = new LeaderboardRowView
            {
                Root = rowObject,
                Plate = plate,
                Rank = kit.Label(kit.Box("Rank", rowObject, -370, 0, 90, 40), "Text", "", 24, Theme.Text, bold: true),
                Name = kit.Label(kit.Box("Name", rowObject, -40, 0, 520, 40), "Text", "", 24, Theme.Text, align: HorizontalAlign.Left, minSize: 16),
                Value = kit.Label(kit.Box("Value", rowObject, 300, 0, 200, 40), "Text", "", 24, Theme.Text, bold: true, align: HorizontalAlign.Right, minSize: 16),
            };
            rowObject.SetActive(false);
            screens.rows.Add(view);
        }

        screens.boardStatus = kit.Label(kit.Box("Status", panel, 0, 0, 780, 90), "Text", "", 28, Theme.Text);
        var signIn = kit.Button(panel, "SignInButton", Phrases.services_sign_in, 0, 90, 300, 60, screens.SignIn, primary: true, Key.Enter);
        screens.boardSignIn = signIn.GameObject;

        var mode = kit.Button(panel, "ModeButton", Phrases.services_around, -200, 278, 320, 58, screens.ToggleAround, false, Key.Space);
        screens.modeButton = mode.GameObject;
        // kit.Button keeps its caption in a child named "Label" with a Text and a LocalizedText.
        // The caption changes with the mode, so screens gets the Text to write to, and the
        // LocalizedText is switched off to keep it from putting services_around back.
        var modeLabel = mode.GameObject.Find("Label")!;
        screens.modeLabel = modeLabel.GetComponent<Text>()!;
        modeLabel.GetComponent<LocalizedText>()!.Enabled = false;
        screens.boardClose = kit.Button(panel, "CloseButton", Phrases.services_close, 200, 278, 320, 58, screens.Close, true, Key.Escape).GameObject;
        dialog.SetActive(false);
    }

    private static void BuildAchievements(SceneKit kit, GameObject root, GameServicesScreens screens)
    {
        var (dialog, panel) = kit.Dialog(root, "AchievementsScreen", 940, 660);
        screens.achievementsPanel = dialog;
        kit.Phrase(kit.Box("Title", panel, 0, -292, 800, 50), "Text", Phrases.services_achievements, 40, Theme.Gold, bold: true);
        var (list, content) = List(kit, panel, 0, -10, 860, 500);
        screens.achievementsList = list;
        // Views are appended in loop order, so achievementRows[i] belongs to AchievementOrder[i].
        for (var i = 0; i < GameServicesScreens.AchievementOrder.Length; i++)
        {
            var rowObject = kit.Box("Achievement" + i, content, 0, -250 + (GameServicesScreens.AchievementRowHeight / 2) + (i * GameServicesScreens.AchievementRowHeight), 852, GameServicesScreens.AchievementRowHeight - 10);
            var plate = kit.Panel(rowObject, 16);
            plate.RaycastTarget = false;
            var badge = kit.Box("Badge", rowObject, -380, 0, 56, 56).AddComponent<Image>();
            badge.Shape = ImageShape.Ellipse;
            badge.RaycastTarget = false;
            var core = kit.Box("Core", badge.GameObject, 0, 0, 26, 26).AddComponent<Image>();
            core.Shape = ImageShape.Ellipse;
            core.RaycastTarget = false;
            var bar = kit.Box("Progress", rowObject, 250, 18, 260, 14);
            var track = bar.AddComponent<Image>();
            track.Color = Color.FromHex("#0A0E3A");
            track.Radius = 7;
            track.RaycastTarget = false;
            // The fill starts as large as its track. Showing partial progress is left to the
            // holder of ProgressFill, while ProgressBar is the parent of the fill, so hiding it
            // hides both.
            var fill = kit.Fill("Fill", bar).AddComponent<Image>();
            fill.Color = Theme.Gold;
            fill.Radius = 7;
            fill.RaycastTarget = false;
            screens.achievementRows.Add(new AchievementRowView
            {
                Root = rowObject,
                Plate = plate,
                Badge = badge,
                BadgeCore = core,
                Name = kit.Label(kit.Box("Name", rowObject, -60, -16, 560, 36), "Text", "", 26, Theme.Text, bold: true, align: HorizontalAlign.Left),
                Description = kit.Label(kit.Box("Description", rowObject, -60, 20, 560, 32), "Text", "", 20, Theme.TextMuted, align: HorizontalAlign.Left, minSize: 14),
                ProgressBar = bar,
                ProgressFill = fill,
                Steps = kit.Label(kit.Box("Steps", rowObject, 250, -14, 260, 32), "Text", "", 22, Theme.GoldPale, bold: true, align: HorizontalAlign.Right),
            });
            rowObject.SetActive(false);
        }

        screens.achievementsStatus = kit.Label(kit.Box("Status", panel, 0, -40, 780, 90), "Text", "", 28, Theme.Text);
        screens.achievementsSignIn = kit.Button(panel, "SignInButton", Phrases.services_sign_in, 0, 60, 300, 60, screens.SignIn, primary: true, Key.Enter).GameObject;
        kit.Button(panel, "CloseButton", Phrases.services_close, 0, 278, 320, 58, screens.Close, true, Key.Escape);
        dialog.SetActive(false);
    }

    private static void BuildSignIn(SceneKit kit, GameObject root)
    {
        // SignInDialog lives on this holder and not on the dialog it shows, so deactivating the
        // dialog does not switch off the component.
        var holder = kit.Fill("SignIn", root);
        var signIn = holder.AddComponent<SignInDialog>();
        var (dialog, panel) = kit.Dialog(holder, "SignInDialog", 660, 400);
        kit.Phrase(kit.Box("Title", panel, 0, -150, 560, 50), "Text", Phrases.signin_title, 40, Theme.Gold, bold: true);
        kit.Phrase(kit.Box("Explanation", panel, 0, -94, 560, 40), "Text", Phrases.signin_text, 24, Theme.TextMuted);
        var (field, background) = Field(kit, panel, "NameField", 0, -24, 500, 64, Phrases.signin_name_hint, multiLine: false);
        field.CharacterLimit = 40;
        signIn.nameField = field;
        signIn.nameBackground = background;
        signIn.message = kit.Label(kit.Box("Message", panel, 0, 48, 580, 56), "Text", "", 22, Theme.GoldPale, minSize: 14);
        signIn.okButton = kit.Button(panel, "OkButton", Phrases.signin_ok, -140, 138, 250, 62, signIn.submit, primary: true, Key.Enter);
        kit.Button(panel, "CancelButton", Phrases.signin_cancel, 140, 138, 250, 62, signIn.cancel, false, Key.Escape);
        signIn.dialog = dialog;
        var keys = dialog.AddComponent<FormKeys>();
        keys.Fields = [field];
        keys.Submitted += signIn.submit;
        dialog.SetActive(false);
    }

    private static void BuildBugReport(SceneKit kit, GameObject parent, BugReportManager manager)
    {
        var (dialog, panel) = kit.Dialog(parent, "BugReportDialog", 960, 620);
        kit.Phrase(kit.Box("Title", panel, 0, -270, 860, 50), "Text", Phrases.bug_report_title, 34, Theme.Gold, bold: true, minSize: 20);
        manager.question = kit.Label(kit.Box("Question", panel, 0, -185, 860, 100), "Text", "", 26, Theme.Text, bold: true, minSize: 14);
        var answers = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // Lays the answers out as a two by two grid: i % 2 picks the column and the integer
            // division i / 2 the row. Answer C (i = 2) gets x = -220 and y = -90 + 50 = -40,
            // directly below A.
            var box = kit.Box("Answer" + "ABCD"[i], panel, i % 2 == 0 ? -220 : 220, -90 + (i / 2 * 50), 420, 44);
            var plate = box.AddComponent<Image>();
            plate.Shape = ImageShape.Lozenge;
            plate.Color = Theme.ButtonTop;
            plate.GradientBottom = Theme.ButtonBottom;
            plate.Border = Theme.ButtonBorder;
            plate.RaycastTarget = false;
            var text = kit.Label(box, "Text", "", 22, Theme.Text, minSize: 12);
            text.GameObject.Transform.Fill(6);
            answers[i] = text;
        }

        (manager.a, manager.b, manager.c, manager.d) = (answers[0], answers[1], answers[2], answers[3]);
        var (comment, background) = Field(kit, panel, "Comment", 0, 100, 860, 150, Phrases.bug_report_comment_hint, multiLine: true);
        comment.CharacterLimit = 2000;
        manager.comment = comment;
        manager.commentBackground = background;
        kit.Button(panel, "SendButton", Phrases.forms_send, -140, 248, 250, 62, manager.send, primary: true);
        // One method both opens and closes the form: the opening button passes 1 and Cancel passes
        // 0.
        kit.Button(panel, "CancelButton", Phrases.forms_cancel, 140, 248, 250, 62, () => manager.showReportForm(0), false, Key.Escape);
        dialog.AddComponent<FormKeys>().Fields = [comment];
        manager.bugReportView = dialog;
        dialog.SetActive(false);
    }

    private static void BuildAddQuestion(SceneKit kit, GameObject parent, AddQuestion manager)
    {
        var (dialog, panel) = kit.Dialog(parent, "AddQuestionDialog", 900, 540);
        kit.Phrase(kit.Box("Title", panel, 0, -222, 800, 50), "Text", Phrases.add_question_title, 36, Theme.Gold, bold: true);
        var (question, questionBackground) = Field(kit, panel, "Question", 0, -130, 800, 100, Phrases.add_question_question_hint, multiLine: true);
        question.CharacterLimit = 500;
        manager.question = question;
        // The question's background goes in first and the answers follow in the loop, so
        // backgrounds[0] is the question and 1 to 4 are A to D, the same order in which FormKeys
        // gets the fields.
        manager.backgrounds.Add(questionBackground);
        var answers = new InputField[4];
        for (var i = 0; i < 4; i++)
        {
            // Field A carries the hint for the right answer and B to D the hint for wrong ones, so
            // the order in which the fields are assigned to manager.a to manager.d below has a
            // meaning and must not be shuffled.
            var (field, background) = Field(kit, panel, "Answer" + "ABCD"[i], i % 2 == 0 ? -205 : 205, -10 + (i / 2 * 90), 390, 70,
                i == 0 ? Phrases.add_question_right_hint : Phrases.add_question_wrong_hint, multiLine: false);
            field.CharacterLimit = 120;
            answers[i] = field;
            manager.backgrounds.Add(background);
        }

        (manager.a, manager.b, manager.c, manager.d) = (answers[0], answers[1], answers[2], answers[3]);
        kit.Button(panel, "SendButton", Phrases.forms_send, -140, 195, 250, 62, manager.send, primary: true, Key.Enter);
        kit.Button(panel, "CancelButton", Phrases.forms_cancel, 140, 195, 250, 62, manager.clearForm, false, Key.Escape);
        var keys = dialog.AddComponent<FormKeys>();
        keys.Fields = [question, .. answers];
        keys.Submitted += manager.send;
        manager.addQuestionDialog = dialog;
        dialog.SetActive(false);
    }

    /// <summary>A scrolling list: the clipping view and the content that moves in it.</summary>
    private static (ScrollList List, GameObject Content) List(SceneKit kit, GameObject parent, float x, float y, float width, float height)
    {
        var view = kit.Box("List", parent, x, y, width, height);
        // Fully transparent, but it gives the list a surface for the pointer: the plates of the
        // rows have their raycasts turned off, so input over them falls through to this image.
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear;
        var list = view.AddComponent<ScrollList>();
        var content = kit.Box("Content", view, 0, 0, width, height);
        list.Content = content;
        return (list, content);
    }

    /// <summary>A white text field with its placeholder; the background is what blinks.</summary>
    private static (InputField Field, Image Background) Field(SceneKit kit, GameObject parent, string name, float x, float y, float width, float height, string hintKey, bool multiLine)
    {
        var box = kit.Box(name, parent, x, y, width, height);
        var background = box.AddComponent<Image>();
        background.Color = FieldBlink.white;
        background.Radius = 12;
        background.Border = Theme.ButtonBorder;
        background.BorderWidth = 2;
        var field = box.AddComponent<InputField>();
        field.MultiLine = multiLine;
        var text = kit.Label(box, "Text", "", 24, Theme.TextDark, align: HorizontalAlign.Left, minSize: 14);
        text.Shadow = Color.Clear;
        text.VerticalAlign = multiLine ? VerticalAlign.Top : VerticalAlign.Middle;
        text.GameObject.Transform.Fill(12);
        var hint = kit.Phrase(box, "Placeholder", hintKey, 22, Color.FromHex("#6A6F90"), align: HorizontalAlign.Left, minSize: 12);
        hint.Shadow = Color.Clear;
        // The hint copies the alignment of the text and has the same margin of 12, so typed text
        // begins where the hint began: at the top of a multi-line field, in the middle of a
        // single-line one.
        hint.VerticalAlign = text.VerticalAlign;
        hint.GameObject.Transform.Fill(12);
        field.TextComponent = text;
        field.Placeholder = hint;
        return (field, background);
    }
}
