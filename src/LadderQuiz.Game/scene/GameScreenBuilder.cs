/*
 * Puts together the single-player screen in two passes: CreateEarly makes the bare screen with the
 * ladder component, and Build later takes both back and fills them in. Private helpers create one
 * area each and return its components or store them on a manager; Build then connects buttons,
 * animators and managers across the areas. Answers and lifelines are held in arrays whose index
 * ties a button to its letter, keys, tip and handler, so those orders must agree. The pieces
 * GameManager needs leave through Result.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Single;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds the single-player game screen: the top bar, the lifelines, the question and its four answers, the
/// prize ladder panel, the flashes of light, and the walk-away, expert and end dialogs.
/// </summary>
internal static class GameScreenBuilder
{
    /// <summary>
    /// Indexed like the answer buttons: entry 0 gives both the object name AnswerA and the letter
    /// shown on it.
    /// </summary>
    private static readonly string[] Letters = ["A", "B", "C", "D"];

    /// <summary>
    /// Everything here is handed on to GameManager by GameSceneBuilder.Wire. The expert and
    /// walk-away dialogs are absent because LifeLineManager and GameButtonManager hold them
    /// instead.
    /// </summary>
    public sealed record Result(
        GameObject Screen,
        GameObject LoseGameDialog,
        GameObject GameOverDialog,
        GameObject WonGameDialog,
        MoneyTree MoneyTree,
        Image RewardLifeActive,
        Animator FireProof);

    /// <summary>
    /// Creates the screen and its prize ladder before anything else of the scene: the ladder clears on
    /// "NEW_GAME" and must do so before the game flow's own "NEW_GAME" listener starts the game and draws it.
    /// </summary>
    public static (GameObject Screen, MoneyTreeProgress Ladder) CreateEarly(SceneKit kit)
    {
        var screen = kit.Fill("GameScreen", null);
        // Only the component is attached now. Its looks, rows and texts stay unset until
        // BuildLadder fills them during Build, so nothing may ask the ladder to draw before then.
        var panel = kit.Box("MoneyTreePanel", screen, 462, 40, 330, 600);
        return (screen, panel.AddComponent<MoneyTreeProgress>());
    }

    /// <summary>
    /// Expects the screen and ladder made by CreateEarly and a GameManager that already exists. The
    /// areas are built before the managers that refer to them, since the managers are given
    /// finished buttons, texts and animators.
    /// </summary>
    public static Result Build(SceneKit kit, GameManager gameManager, GameObject screen, MoneyTreeProgress ladderProgress)
    {
        var buttons = screen.AddComponent<GameButtonManager>();
        buttons.gameManager = gameManager;
        var back = screen.AddComponent<BackOnGame>();

        var light = kit.Glow(screen, "BG_Light", 0, -40, 1300, 720, Color.FromHex("#5B6CFF40"));
        var lightAnimator = light.GameObject.AddComponent<Animator>();
        lightAnimator.Controller = AnimatorController.Load("bg_light");

        var (saveButton, moneyTreeButton, moneyTree, badge, fireProof) = BuildTopBar(kit, screen);
        var lifelines = BuildLifelines(kit, screen);
        var (questions, answerButtons) = BuildQuestion(kit, screen);
        var ladder = BuildLadder(kit, ladderProgress);

        // Created first for its listener's sake, the ladder still slides in over the question and answers.
        ladder.GameObject.BringToFront();

        // A flash of light: a glow bright in the middle of the stage, fading to nothing before the edges, not a wash
        // of colour over the whole screen.
        var flash = kit.Box("FlashBg", screen, 0, 40, 1500, 900);
        // Created after the ladder was brought forward, so the flash, like the tooltip and dialogs
        // that follow, is drawn above the ladder panel. It starts at alpha 0 to leave the stage
        // uncovered, and takes no pointer input, because its 1500 by 900 area lies over the
        // buttons.
        var flashImage = flash.AddComponent<Image>();
        flashImage.Shape = ImageShape.Glow;
        flashImage.Color = Color.White;
        flashImage.RaycastTarget = false;
        flash.Alpha = 0;
        var flashAnimator = flash.AddComponent<Animator>();
        flashAnimator.Controller = AnimatorController.Load("flash_bg");

        BuildHelp(kit, screen, lifelines, badge.GameObject);

        var manager = screen.AddComponent<AnswerButtonManager>();
        manager.questionsManager = questions;
        // Depends on AnswerButtonBuilder having put an Animator on each answer's object. Index 0
        // to 3 means A to D, the same order in which BuildQuestion creates the buttons.
        manager.a_button_animator = answerButtons[0].GameObject.RequireComponent<Animator>();
        manager.b_button_animator = answerButtons[1].GameObject.RequireComponent<Animator>();
        manager.c_button_animator = answerButtons[2].GameObject.RequireComponent<Animator>();
        manager.d_button_animator = answerButtons[3].GameObject.RequireComponent<Animator>();
        for (var i = 0; i < answerButtons.Length; i++)
        {
            // The copy gives each handler its own number. A for loop has a single i shared by all
            // the lambdas, and it stands at 4 once the loop ends, so without the copy every answer
            // would call clickButton(4).
            var index = i;
            answerButtons[i].btn.AddClick(() => manager.clickButton(index));
        }

        // Uses the very same four animators as AnswerButtonManager, so both components act on the
        // same buttons. It is also given the walk-away and ladder buttons, the flash and the
        // background light.
        var reveal = screen.AddComponent<AnswerButtonAnimator>();
        reveal.mButtonAnimatorA = manager.a_button_animator;
        reveal.mButtonAnimatorB = manager.b_button_animator;
        reveal.mButtonAnimatorC = manager.c_button_animator;
        reveal.mButtonAnimatorD = manager.d_button_animator;
        reveal.save_button = saveButton;
        reveal.money_tree_button = moneyTreeButton;
        reveal.flash_bg = flashAnimator;
        reveal.BG_Light = lightAnimator;

        // Opens the walk-away dialog with true; that dialog's keep-playing button calls the same
        // method with false. The click is added here because BuildTopBar creates the button with
        // an empty action.
        saveButton.AddClick(() => buttons.SaveMoneyDialogShow(true));
        // This animator is added in BuildLadder, so that call must come first. The layout, the
        // ladder button's click and GameButtonManager all share it, which keeps them working on
        // one panel state.
        var ladderAnimator = ladder.GameObject.RequireComponent<Animator>();
        var layout = screen.AddComponent<LadderLayout>();
        layout.ladder = ladder.GameObject;
        layout.ladder_animator = ladderAnimator;
        layout.ladder_button = moneyTreeButton.GameObject;
        layout.question_panel = questions.GameObject;
        layout.question_text = questions.question_text.GameObject;
        layout.answers = answerButtons;
        // These rows are looked up by object name, so the strings must match the names used in
        // BuildTopBar, BuildLifelines and BuildHelp, and all three must already have run. The
        // exclamation marks check nothing at run time: a renamed row would put a null in the list.
        layout.column_rows.AddRange([screen.Find("MoneyPlate")!, screen.Find("Lifelines")!, screen.Find("FireProof")!, screen.Find("SecondChanceHint")!]);
        layout.badge = badge.GameObject;
        moneyTreeButton.AddClick(() => buttons.ShowMoneyTree(ladderAnimator));
        buttons.money_dialog_animator = ladderAnimator;

        var lifeManager = screen.AddComponent<LifeLineManager>();
        lifeManager.questionsManager = questions;
        lifeManager.answersButtons = answerButtons;
        // Lifeline order is fixed by BuildLifelines: 0 fifty-fifty, 1 poll, 2 expert, 3 swap.
        // Reordering the names there without changing these lines would attach a handler to the
        // wrong button.
        lifeManager.flash_hint = lifelines[0];
        lifeManager.statistic_hint = lifelines[1];
        lifeManager.scientist_hint = lifelines[2];
        lifeManager.changequestion_hint = lifelines[3];
        lifelines[0].AddClick(lifeManager.clickFlashHint);
        lifelines[1].AddClick(lifeManager.statisticButtonClick);
        // Passes 1 to open the expert dialog; its close button passes 0 to the same method.
        lifelines[2].AddClick(() => lifeManager.scientistShow(1));
        lifelines[3].AddClick(lifeManager.changeQuestion);

        BuildWalkAwayDialog(kit, screen, buttons);
        BuildExpertDialog(kit, screen, lifeManager);

        var lose = EndDialog(kit, screen, "LoseGameDialog", Phrases.dialog_lose_title, buttons.RestartGame, buttons.ExitGame);
        var over = EndDialog(kit, screen, "GameOverDialog", Phrases.dialog_over_title, buttons.RestartGame, buttons.ExitGame);
        var won = WonDialog(kit, screen, buttons);
        // Reads scientistDialog, which BuildExpertDialog sets, so that call has to stay above this
        // line or a null would enter the list.
        back.BlockingDialogs.AddRange([lose, over, won, lifeManager.scientistDialog]);
        // The screen starts hidden. GameManager receives it as GameScreen through the result.
        screen.SetActive(false);
        return new Result(screen, lose, over, won, moneyTree, badge, fireProof);
    }

    /// <summary>
    /// Both buttons get empty actions because their handlers need objects this method does not
    /// have; the ladder's click, for one, needs an animator made later in BuildLadder. Build adds
    /// the real clicks.
    /// </summary>
    private static (Button Save, Button MoneyTreeButton, MoneyTree MoneyTree, Image Badge, Animator FireProof) BuildTopBar(SceneKit kit, GameObject screen)
    {
        var save = kit.Button(screen, "WalkAwayButton", Phrases.walk_away, -505, -318, 240, 58, () => { });
        // The bare false is the primary flag, passed by position because the hotkeys follow it. L
        // is bound here, whereas the Esc label on the walk-away button is only text: no key is
        // passed for that button.
        var ladderButton = kit.Button(screen, "MoneyTreeButton", Phrases.prize_ladder, 505, -318, 240, 58, () => { }, false, Key.L);
        AddKeyHint(kit, save.GameObject, "Esc", 0, 40);
        AddKeyHint(kit, ladderButton.GameObject, "L", 0, 40);

        var plate = kit.Box("MoneyPlate", screen, 0, -318, 320, 62);
        kit.Plate(plate, Theme.ButtonTop, Theme.ButtonBottom, Theme.Gold);
        var caption = kit.Box("Caption", plate, 0, -19, 300, 20);
        kit.Phrase(caption, "Text", Phrases.question_for, 15, Theme.TextMuted);
        var amount = kit.Box("Amount", plate, 0, 9, 300, 40);
        var money = plate.AddComponent<MoneyTree>();
        money.money = kit.Label(amount, "Text", "$500", 32, Theme.Gold, bold: true);
        // The animator sits on the inner Amount box, not on the plate, so the caption beside it is
        // not part of the animated object.
        money.Animator = amount.AddComponent<Animator>();
        money.Animator.Controller = AnimatorController.Load("money_plate");

        // The second chance: a heart-like green badge while it is there, dimmed once used.
        var badge = kit.Box("SecondChance", screen, -335, -318, 62, 62);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Shape = ImageShape.Ellipse;
        badgeImage.Radius = 31; // the keyboard's focus ring follows the round badge
        badgeImage.Color = Color.White;

        // A button only so the keyboard's focus reaches it and its tip shows; pressing it does nothing.
        badge.AddComponent<Button>();
        // The 54-unit disk inside the 62-unit white badge leaves a white ring 4 units wide.
        // FollowAlpha takes the badge image as its source, so changing the badge's alpha is enough
        // to dim the disk too.
        var inner = kit.Box("Inner", badge, 0, 0, 54, 54).AddComponent<Image>();
        inner.Shape = ImageShape.Ellipse;
        inner.Color = Color.FromHex("#157A42");
        inner.GradientBottom = Theme.RightBottom;
        inner.RaycastTarget = false;
        inner.GameObject.AddComponent<FollowAlpha>().Source = badgeImage;

        // The label stays clear when the disk dims, so a used second chance still reads.
        kit.Label(badge, "Text", "×2", 24, Theme.Text, bold: true);

        var fireProof = kit.Box("FireProof", screen, 0, -270, 360, 30);
        var fireAnimator = fireProof.AddComponent<Animator>();
        fireAnimator.Controller = AnimatorController.Load("fire_proof");
        // Invisible at the start, so the guarantee line does not show before its animator is used.
        // Build also looks this box up by its name for the layout.
        fireProof.Alpha = 0;
        kit.Phrase(fireProof, "Text", Phrases.guaranteed, 22, Theme.GoldPale, bold: true);
        return (save, ladderButton, money, badgeImage, fireAnimator);
    }

    /// <summary>The tips of the lifelines and the second-chance badge, and the line that explains a second chance when taken.</summary>
    private static void BuildHelp(SceneKit kit, GameObject screen, Button[] lifelines, GameObject badge)
    {
        var tip = kit.Box("Tooltip", screen, 0, 0, 640, 46);
        var tipImage = tip.AddComponent<Image>();
        tipImage.Color = Theme.TooltipBackground;
        tipImage.Radius = 12;
        tipImage.Border = Theme.PanelBorder;
        tipImage.BorderWidth = 2;
        tipImage.RaycastTarget = false;
        var tipText = kit.Phrase(tip, "Text", Phrases.tip_fifty, 20, Theme.Text, minSize: 13);
        tipText.GameObject.Transform.Fill(10);
        // Tooltips receives the LocalizedText rather than the plain text, so a tip can be changed
        // by phrase key and still follow the language. The fifty-fifty phrase set above is just a
        // starting value.
        var tooltips = screen.AddComponent<Tooltips>();
        tooltips.tip = tip;
        tooltips.text = tipText.GameObject.RequireComponent<LocalizedText>();
        // Paired with the lifelines by index, so the order must match the names in BuildLifelines.
        // There must be at least as many keys as buttons, or the loop runs past the end of the
        // array.
        string[] keys = [Phrases.tip_fifty, Phrases.tip_poll, Phrases.tip_expert, Phrases.tip_swap];
        for (var i = 0; i < lifelines.Length; i++)
        {
            tooltips.entries.Add((lifelines[i].GameObject, keys[i]));
        }

        tooltips.entries.Add((badge, Phrases.tip_second_chance));

        // Between the question and the answers, where the player looks next.
        var hint = kit.Box("SecondChanceHint", screen, 0, 45, 1040, 34);
        var hintImage = hint.AddComponent<Image>();
        hintImage.Color = Theme.TooltipBackground;
        hintImage.Radius = 18;
        hintImage.Border = Theme.Right;
        hintImage.BorderWidth = 2;
        hintImage.RaycastTarget = false;
        kit.Phrase(hint, "Text", Phrases.second_chance_hint, 19, Theme.Text, bold: true, minSize: 13).GameObject.Transform.Fill(6);
        screen.AddComponent<SecondChanceHint>().hint = hint;
    }

    /// <summary>
    /// The index of the returned array is the lifeline's identity: the name, hotkeys, icon and key
    /// hint are all chosen by it here, and the tips and click handlers elsewhere in this class.
    /// </summary>
    private static Button[] BuildLifelines(SceneKit kit, GameObject screen)
    {
        var row = kit.Box("Lifelines", screen, 0, -212, 560, 70);
        var names = new[] { "FiftyFiftyButton", "PollButton", "ExpertButton", "SwapButton" };
        var result = new Button[4];
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at -210, -70, 70 and 210, each in a 140-unit share of the 560-unit row.
            // With buttons 112 wide, 28 units remain between neighbours. The radius of 30 is half
            // the height, which rounds the ends fully.
            var obj = kit.Box(names[i], row, -210 + (140 * i), 0, 112, 60);
            var image = obj.AddComponent<Image>();
            image.Radius = 30;
            image.Color = Theme.ButtonTop;
            image.GradientBottom = Theme.ButtonBottom;
            image.Border = Theme.ButtonBorder;
            image.BorderWidth = 3;
            result[i] = obj.AddComponent<Button>();
            result[i].DisabledTint = new Color(0.45f, 0.45f, 0.5f, 0.55f);
            result[i].Hotkeys.AddRange(LifelineKeys[i]);
            LifelineIcons.Draw(kit, obj, i);
            // Names only the function key, F1 for index 0, although the matching digit from
            // LifelineKeys works as well.
            AddKeyHint(kit, obj, $"F{i + 1}", 0, 42);
        }

        return result;
    }

    /// <summary>The keys of the four lifelines: F1–F4, or 5–8 beside the answers' 1–4.</summary>
    private static readonly Key[][] LifelineKeys =
    [
        [Key.F1, Key.Digit5], [Key.F2, Key.Digit6], [Key.F3, Key.Digit7], [Key.F4, Key.Digit8],
    ];

    /// <summary>A small key label under a control, shown while the key-hints setting is on.</summary>
    private static void AddKeyHint(SceneKit kit, GameObject control, string key, float x, float y)
    {
        var box = kit.Box("KeyHint", control, x, y, 60, 20);
        var hint = box.AddComponent<KeyHint>();
        hint.label = kit.Label(box, "Text", key, 15, Theme.TextMuted, bold: true);
    }

    /// <summary>
    /// Creates the question panel and the answers under the screen, not under the panel, so the
    /// layout can treat them separately. The question text may shrink from size 32 down to 16 to
    /// fit its 1000 by 150 box.
    /// </summary>
    private static (QuestionsManager Questions, AnswerButton[] Buttons) BuildQuestion(SceneKit kit, GameObject screen)
    {
        var panel = kit.Box("QuestionPanel", screen, 0, -62, 1160, 176);
        kit.Plate(panel, Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder);
        var questionAnimator = panel.AddComponent<Animator>();
        questionAnimator.Controller = AnimatorController.Load("question_panel");
        var textBox = kit.Box("Text", panel, 0, 0, 1000, 150);
        var questionText = textBox.AddComponent<Text>();
        questionText.FontSize = 32;
        questionText.MinFontSize = 16;
        questionText.Color = Theme.Text;
        questionText.Shadow = Theme.Shadow;

        var manager = panel.AddComponent<QuestionsManager>();
        manager.question_text = questionText;
        manager.question_animator = questionAnimator;

        var buttons = new AnswerButton[4];
        // Each answer reacts to its letter or its digit. Digits 1 to 4 are taken here, which is
        // why the lifelines use 5 to 8; a new hotkey must avoid both ranges.
        Key[][] keys = [[Key.A, Key.Digit1], [Key.B, Key.Digit2], [Key.C, Key.Digit3], [Key.D, Key.Digit4]];
        for (var i = 0; i < 4; i++)
        {
            // Even indexes go left and odd ones right; the first two form the upper row. So A is
            // at (-292, 106), B at (292, 106), C at (-292, 204) and D at (292, 204).
            var x = i % 2 == 0 ? -292 : 292;
            var y = i < 2 ? 106 : 204;
            buttons[i] = AnswerButtonBuilder.Build(kit, screen, $"Answer{Letters[i]}", Letters[i], x, y, keys[i]);
        }

        manager.answerA_text = buttons[0];
        manager.answerB_text = buttons[1];
        manager.answerC_text = buttons[2];
        manager.answerD_text = buttons[3];
        return (manager, buttons);
    }

    /// <summary>
    /// Fills in the component that CreateEarly attached and returns the same object. The looks are
    /// assigned first because the rows below apply them at once; the two green ones are only stored
    /// for MoneyTreeProgress and appear on no row yet.
    /// </summary>
    private static MoneyTreeProgress BuildLadder(SceneKit kit, MoneyTreeProgress progress)
    {
        var panel = progress.GameObject;
        kit.Panel(panel, 20);
        var animator = panel.AddComponent<Animator>();
        animator.Controller = AnimatorController.Load("money_tree");
        progress.green = new ImageLook("green", Color.FromHex("#1F7A45"), Color.FromHex("#124D2B"), Color.Clear);
        progress.green_current = new ImageLook("green_current", Color.FromHex("#5BE08F"), Color.FromHex("#22A458"), Theme.GoldPale, 3);
        progress.blue = new ImageLook("blue", Theme.ButtonTop, Theme.ButtonBottom, Color.Clear);
        progress.yellow = new ImageLook("yellow", Color.FromHex("#F2B632"), Color.FromHex("#B77A0C"), Color.Clear);
        progress.top = new ImageLook("top", Color.FromHex("#8E44D9"), Color.FromHex("#4E1F8C"), Theme.Gold, 2);

        // The four arrays run in parallel, with level n at index n - 1, so one index reaches a
        // row's block, flash, number and prize.
        var blocks = new GameObject[15];
        var flashes = new PinFlashing[15];
        var numbers = new Text[15];
        var prizes = new Text[15];
        for (var level = 1; level <= 15; level++)
        {
            // Level 1 is at the bottom, y = 262, and each level is 37.5 higher, which puts level
            // 15 at 262 - 525 = -263. The 32-unit rows thus stay inside the 600-unit panel, with
            // 5.5 units between them. More levels would need a smaller step.
            var y = 262 - ((level - 1) * 37.5f);
            var block = kit.Box($"Level{level:D2}", panel, 0, y, 296, 32);
            var image = block.AddComponent<Image>();
            image.Shape = ImageShape.Lozenge;
            image.RaycastTarget = false;
            (level == 15 ? progress.top : level is 5 or 10 ? progress.yellow : progress.blue).ApplyTo(image);
            var number = kit.Box("Number", block, -112, 0, 50, 30);
            numbers[level - 1] = kit.Label(number, "Text", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 19, Theme.TextMuted, bold: true);
            var prize = kit.Box("Prize", block, 24, 0, 200, 30);
            // Both lookups take the level plus one, so row 1 asks for 2 and row 15 asks for 16.
            // Keep the two arguments alike, or the pale gold text would land on a different row
            // from its prize.
            prizes[level - 1] = kit.Label(prize, "Text", GameVariables.GetExitPrizeString(level + 1), 21, Ladder.IsMilestone(level + 1) ? Theme.GoldPale : Theme.Text, bold: true);
            flashes[level - 1] = prize.AddComponent<PinFlashing>();
            blocks[level - 1] = block;
        }

        progress.money_blocks = blocks;
        progress.text_money_flash = flashes;
        progress.number_texts = numbers;
        progress.prize_texts = prizes;
        // Has to follow the assignments of yellow and green_current above, since it adds whatever
        // those fields hold at this moment.
        progress.bright_looks.UnionWith([progress.yellow, progress.green_current]);
        progress.dark_text = Theme.TextDark;
        progress.number_color = Theme.TextMuted;
        progress.lit_number_color = Theme.Text;
        return progress;
    }

    /// <summary>
    /// The usual pop-in is switched off and the dialog gets its own animator controller instead.
    /// GameButtonManager is handed the dialog, the prize text and the keep-playing button, so
    /// nothing is returned. The $0 is only the text before a prize is set.
    /// </summary>
    private static void BuildWalkAwayDialog(SceneKit kit, GameObject screen, GameButtonManager buttons)
    {
        var (dialog, panel) = kit.Dialog(screen, "SaveMoneyDialog", 600, 360, popIn: false);
        var animator = dialog.AddComponent<Animator>();
        animator.Controller = AnimatorController.Load("save_money_dialog");
        var title = kit.Box("Title", panel, 0, -110, 520, 60);
        kit.Phrase(title, "Text", Phrases.walk_away_question, 34, Theme.Text, bold: true, minSize: 20);
        var prize = kit.Box("Prize", panel, 0, -20, 520, 90);
        buttons.money_txt_dialog = kit.Label(prize, "Text", "$0", 64, Theme.Gold, bold: true);
        // Walking away is never one careless key: Esc keeps playing, Enter operates the focused button, and the
        // focus starts on keeping playing.
        kit.Button(panel, "TakeMoneyButton", Phrases.take_money, -135, 110, 240, 64, buttons.SaveMoney, primary: true);
        buttons.keepPlayingButton = kit.Button(panel, "KeepPlayingButton", Phrases.keep_playing, 135, 110, 240, 64, () => buttons.SaveMoneyDialogShow(false), false, Key.Escape);
        dialog.SetActive(false);
        buttons.saveMoneyDialog = dialog;
    }

    /// <summary>
    /// Stores the portraits, the sentence and the dialog on LifeLineManager, so Build must run this
    /// before it reads scientistDialog. The sentence box starts without text, and its font may
    /// shrink to 16 for long answers.
    /// </summary>
    private static void BuildExpertDialog(SceneKit kit, GameObject screen, LifeLineManager lifelines)
    {
        var (dialog, panel) = kit.Dialog(screen, "ScientistDialog", 760, 380, popIn: false);
        var animator = dialog.AddComponent<Animator>();
        animator.Controller = AnimatorController.Load("scientist_dialog");
        var title = kit.Box("Title", panel, 110, -140, 480, 50);
        kit.Phrase(title, "Text", Phrases.expert_title, 30, Theme.Gold, bold: true, minSize: 18);
        var portraits = kit.Box("Portraits", panel, -250, -10, 200, 240);
        lifelines.scientists = ExpertPortraits.Build(kit, portraits);
        var sentenceBox = kit.Box("Sentence", panel, 110, -10, 480, 200);
        var sentence = sentenceBox.AddComponent<Text>();
        sentence.FontSize = 28;
        sentence.MinFontSize = 16;
        sentence.Color = Theme.Text;
        sentence.Shadow = Theme.Shadow;
        lifelines.scientist_answer_text = sentence;
        // Enter and Escape both close the dialog, as it offers no other choice to press by
        // mistake.
        kit.Button(panel, "CloseExpertButton", Phrases.thanks, 110, 135, 260, 62, () => lifelines.scientistShow(0), true, Key.Enter, Key.Escape);
        dialog.SetActive(false);
        lifelines.scientistDialog = dialog;
    }

    /// <summary>
    /// Shared by the lose and game-over dialogs, which differ only in object name and title phrase.
    /// The title, caption and prize texts are kept on a GameDialog component so they can be changed
    /// once the result is known; the caption is kept as LocalizedText, to be switched by phrase
    /// key.
    /// </summary>
    private static GameObject EndDialog(SceneKit kit, GameObject screen, string name, string titleKey, Action again, Action menu)
    {
        var (dialog, panel) = kit.Dialog(screen, name, 620, 400);
        var gameDialog = dialog.AddComponent<GameDialog>();
        var title = kit.Box("Title", panel, 0, -130, 540, 60);
        gameDialog.text = kit.Phrase(title, "Text", titleKey, 40, Theme.Text, bold: true, minSize: 24);
        var caption = kit.Box("Caption", panel, 0, -62, 540, 40);
        gameDialog.prize_caption = kit.Phrase(caption, "Text", Phrases.dialog_prize_caption, 26, Theme.TextMuted, minSize: 16).GameObject.RequireComponent<LocalizedText>();
        var prize = kit.Box("Prize", panel, 0, 10, 540, 90);
        gameDialog.prize_money_text = kit.Label(prize, "Text", "$0", 72, Theme.Gold, bold: true);
        kit.Button(panel, "AgainButton", Phrases.play_again, -140, 130, 250, 68, again, primary: true, Key.Enter);
        kit.Button(panel, "MenuButton", Phrases.to_menu, 140, 130, 250, 68, menu, false, Key.Escape);
        // The instance is looked up at the moment of the click, not while building, and with none
        // present the click does nothing.
        kit.Button(panel, "ShareButton", Phrases.share_button, 235, -176, 120, 40, () => ScreenshotNow.Instance?.CaptureSingle());
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Unlike EndDialog, this has no GameDialog component: the prize is the same for every win, so
    /// it is computed once here from LadderSize. Play again calls RestartWonGame, not the
    /// RestartGame used by the other end dialogs, while the menu button shares ExitGame with them.
    /// </summary>
    private static GameObject WonDialog(SceneKit kit, GameObject screen, GameButtonManager buttons)
    {
        var (dialog, panel) = kit.Dialog(screen, "WonGameDialog", 680, 440);
        kit.Glow(panel, "Glow", 0, -20, 640, 360, Color.FromHex("#FFD86650"));
        var title = kit.Box("Title", panel, 0, -150, 600, 60);
        kit.Phrase(title, "Text", Phrases.dialog_won_title, 44, Theme.Gold, bold: true, minSize: 24);
        var prize = kit.Box("Prize", panel, 0, -50, 600, 110);
        kit.Label(prize, "Text", GameVariables.GetExitPrizeString(GameVariables.LadderSize), 84, Theme.GoldPale, bold: true);
        var text = kit.Box("Text", panel, 0, 45, 600, 60);
        kit.Phrase(text, "Text", Phrases.dialog_won_text, 26, Theme.TextMuted, minSize: 16);
        kit.Button(panel, "AgainButton", Phrases.play_again, -150, 150, 260, 68, buttons.RestartWonGame, primary: true, Key.Enter);
        kit.Button(panel, "MenuButton", Phrases.to_menu, 150, 150, 260, 68, buttons.ExitGame, false, Key.Escape);
        kit.Button(panel, "ShareButton", Phrases.share_button, 265, -196, 120, 40, () => ScreenshotNow.Instance?.CaptureSingle());
        dialog.SetActive(false);
        return dialog;
    }
}
