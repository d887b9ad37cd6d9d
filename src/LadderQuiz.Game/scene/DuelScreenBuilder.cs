/*
 * Creates the duel's objects once, hidden, and connects them by assigning references directly to
 * the managers' fields. Build first makes the network object, because the menu, the wait panel and
 * their buttons bind to its components, and then calls one helper for each area of the two
 * screens. The helpers pass on what later steps need: BuildQuestion returns the manager that
 * BuildBoard completes with the four answers, and BuildDialogs fills the fields that Build then
 * copies to the game manager. Clicks run from the buttons into the network, computer, UI and
 * answer managers, which change the screens through those stored references.
 */
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Duel.Computer;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using Timer = LadderQuiz.Duel.Timer;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds the duel: the connection controller and the protocol on an object that is always active, the duel menu
/// screen with the search button and the connecting indicator, and the duel play screen — both players' panels,
/// the countdown ring, the question, the answer board with both players' markers, the stickers and the dialogs.
/// </summary>
internal static class DuelScreenBuilder
{
    /// <summary>
    /// A letter's index is also the answer's position: it selects the plate, its hotkeys and the
    /// number passed to clickButton.
    /// </summary>
    private static readonly string[] Letters = ["A", "B", "C", "D"];
    private static readonly Color HolderColor = new(0.475f, 0.77f, 0.945f, 1);
    private static readonly Color PlayerDisc = Color.FromHex("#2A3590");
    private static readonly Color OpponentDisc = Color.FromHex("#8A2E8E");

    /// <summary>
    /// The two screens are returned inactive, while the object carrying Network stays active.
    /// </summary>
    public sealed record Result(GameObject DuelMenuScreen, GameObject PlayScreen, NetworkController Network);

    public static Result Build(SceneKit kit, GameObject mainMenu)
    {
        // The controller services the connection every frame and the protocol ends rounds on the fixed step, so
        // they live on an object that is never hidden. The protocol is created before the match manager: both
        // listen to the next-question event, and dealing must read the round counter before it is increased.
        var networkObject = kit.Object("Network");
        var network = networkObject.AddComponent<NetworkController>();
        networkObject.AddComponent<GameClient>();
        var computer = networkObject.AddComponent<ComputerDuel>();
        computer.network = network;

        // The menu's buttons bind to methods of network and computer, so both must exist by now.
        var duelMenu = BuildDuelMenu(kit, mainMenu, network, computer);
        var play = kit.Fill("OnlineGameScreen", null);
        var game = play.AddComponent<OnlineGameManager>();
        // BuildQuestion runs before BuildBoard, because the board writes its four answers into the
        // manager returned here.
        var questions = BuildQuestion(kit, play);
        var timer = BuildTopBar(kit, play, game);
        BuildBoard(kit, play, questions);
        var ui = play.AddComponent<OnlineUIManager>();
        play.AddComponent<BackOnlineGame>();
        BuildWaitPanel(kit, play, game, network, computer);
        BuildStickers(kit, play, game, ui);
        // This must come before the assignments below: they copy ui.LoseDialog and ui.WinDialog,
        // which BuildDialogs sets.
        BuildDialogs(kit, play, ui);

        game.OnlineGameScreen = play;
        game.DuelMenuScreen = duelMenu;
        game.MainMenuScreen = mainMenu;
        game.loseDialog = ui.LoseDialog;
        game.winDialog = ui.WinDialog;
        game.timerPanel = timer;
        network.DuelScreen = duelMenu;
        network.DuelPlayScreen = play;
        network.MainMenuScreen = mainMenu;
        // Both screens are hidden only after the wiring is done. The network and game managers
        // keep references to them, so they can be shown later without being looked up.
        play.SetActive(false);
        duelMenu.SetActive(false);
        return new Result(duelMenu, play, network);
    }

    /// <summary>
    /// Builds the menu screen and ties it to the main menu in both directions. The mainMenu object
    /// must already carry MainMenuButtonManager and BackMainMenu, since both are required from it
    /// below.
    /// </summary>
    private static GameObject BuildDuelMenu(SceneKit kit, GameObject mainMenu, NetworkController network, ComputerDuel computer)
    {
        var screen = kit.Fill("DuelMenuScreen", null);

        // The duel menu is where the player first needs the online server: a host that starts it on demand does so here.
        screen.AddComponent<WantsServer>();
        kit.Glow(screen, "Title Glow", 0, -230, 800, 240, Color.FromHex("#FFD86628"));
        var title = kit.Box("Title", screen, 0, -235, 900, 100);
        kit.Phrase(title, "Text", Phrases.duel_title, 72, Theme.Gold, bold: true, minSize: 36);
        var rules = kit.Box("Rules", screen, 0, -120, 900, 110);
        kit.Phrase(rules, "Text", Phrases.online_game_rules, 26, Theme.TextMuted, minSize: 16);

        // A click goes to the computer component rather than straight to the network. The button
        // starts locked, Enter included, and network keeps the reference through which it can be
        // unlocked.
        network.onlineGameButton = kit.Button(screen, "FindOpponentButton", Phrases.duel_find, 0, 20, 460, 84, computer.SearchOnline, primary: true, Key.Enter);
        network.onlineGameButton.Interactable = false;
        network.onlineGameButton.DisabledTint = new Color(0.55f, 0.55f, 0.6f, 0.75f);

        // This indicator covers y 83 to 127 and the sign-in offer below covers 73 to 131, so they
        // share one strip and should not be visible together. The indicator starts shown and the
        // offer hidden.
        var connecting = kit.Box("ConnectingIndicator", screen, 0, 105, 700, 44);
        var spinner = kit.Box("Spinner", connecting, -250, 0, 34, 34).AddComponent<Image>();
        spinner.FillRadial = true;
        spinner.Radius = 6;
        spinner.FillAmount = 0.7f;
        spinner.Color = Theme.Gold;
        spinner.RaycastTarget = false;
        spinner.GameObject.AddComponent<Spinner>();
        var label = kit.Phrase(connecting, "Text", Phrases.duel_connecting, 24, Theme.TextMuted, minSize: 14);
        // The label is moved off centre to make room for the spinner: 460 wide around x 20, it
        // begins at −210, while the spinner (34 wide at −250) ends at −233.
        label.GameObject.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 40), new Vector2(20, 0));
        spinner.GameObject.AddComponent<BesideText>().text = label;
        network.connectionAnimation = connecting;

        // Why the search stays locked, and the way to open it, on one row between the search and the computer.
        var signIn = kit.Box("SignInOffer", screen, 0, 102, 700, 58);
        kit.Phrase(kit.Box("Reason", signIn, -150, 0, 400, 50), "Text", Phrases.duel_sign_in_text, 22, Theme.TextMuted, align: HorizontalAlign.Right, minSize: 14);
        // The handler starts the sign-in and returns at once, discarding the task, so code placed
        // after the call would run before the sign-in has finished.
        kit.Button(signIn, "DuelSignInButton", Phrases.services_sign_in, 210, 0, 260, 56, () => _ = network.SignInAsync(interactive: true));
        signIn.SetActive(false);
        network.signInOffer = signIn;

        // The computer is there with or without a server, at the skill its button names.
        kit.Button(screen, "PlayComputerButton", Phrases.computer_play, -150, 172, 340, 62, computer.PlayComputer);
        var skill = kit.Button(screen, "ComputerSkillButton", Phrases.computer_skill_matched, 195, 172, 330, 62, computer.NextSkill);
        // The computer component changes this label when the skill changes. The lookup relies on
        // kit.Button naming its text child "Label".
        computer.skillLabel = skill.GameObject.Find("Label")!.RequireComponent<LocalizedText>();

        // The main menu's duel button opens this screen as its duel panel, and back returns to the menu's panel.
        var menuButtons = mainMenu.RequireComponent<MainMenuButtonManager>();
        menuButtons.duel_pamel = screen;
        // A duel's way back hides the main menu's screen while showing this one, so going back shows it again.
        kit.Button(screen, "DuelBackButton", Phrases.duel_back, 0, 250, 320, 64, () =>
        {
            mainMenu.SetActive(true);
            menuButtons.OpenDuel(false);
        }, false, Key.Escape);
        mainMenu.RequireComponent<BackMainMenu>().Dialogs.Add(screen);
        screen.AddComponent<MenuDialog>();
        return screen;
    }

    /// <summary>
    /// Fills the game manager's fields for both players and returns the timer's panel, which Build
    /// stores as well.
    /// </summary>
    private static GameObject BuildTopBar(SceneKit kit, GameObject play, OnlineGameManager game)
    {
        var (playerAvatar, playerName, playerScore) = PlayerPanel(kit, play, "PlayerPanel", -1);
        game.playerAvatar = playerAvatar;
        game.playerName = playerName;
        game.playerScore = playerScore;
        var (opponentAvatar, opponentName, opponentScore) = PlayerPanel(kit, play, "OpponentPanel", 1);
        game.opponentAvatar = opponentAvatar;
        game.opponentName = opponentName;
        game.opponentScore = opponentScore;
        // Climbs from the text to its "Name" box and from there to the panel. Another level of
        // nesting in PlayerPanel would make this point at the wrong object.
        game.opponentPanel = opponentName.GameObject.Parent!.Parent;

        var timerPanel = kit.Box("TimerPanel", play, 0, -272, RingDialBuilder.Diameter, RingDialBuilder.Diameter);
        // The dial is built at its full diameter and the panel is scaled, so its parts shrink
        // together to about two thirds.
        timerPanel.Transform.Scale = new Vector2(0.66f, 0.66f);
        RingDialBuilder.BuildTimer(kit, timerPanel, "Timer", 0, 0);
        return timerPanel;
    }

    // One player's plate: avatar in its round holder, name and total; side -1 is the left, 1 the right.
    private static (Image Avatar, Text Name, Text Score) PlayerPanel(SceneKit kit, GameObject play, string name, int side)
    {
        // Multiplying by side mirrors the layout. For the left player (−1) the panel is centred at
        // −400, the avatar at +160 within it, towards the timer, and the name at −40, aligned to
        // the outer edge; for the right player each sign flips.
        var panel = kit.Box(name, play, side * 400, -290, 440, 110);
        kit.Panel(panel, 24);
        var holder = kit.Box("AvatarHolder", panel, side * -160, 0, 92, 92).AddComponent<Image>();
        holder.Shape = ImageShape.Ellipse;
        holder.Color = HolderColor;
        holder.RaycastTarget = false;
        // The right-hand panel is the opponent's, so side also selects the avatar's look.
        var avatar = AvatarPicture(kit, holder.GameObject, "Avatar", 84, side > 0);

        var align = side < 0 ? HorizontalAlign.Left : HorizontalAlign.Right;
        var nameBox = kit.Box("Name", panel, side * 40, -22, 280, 40);
        var nameText = kit.Label(nameBox, "Text", "", 26, Theme.Text, bold: true, align, minSize: 14);
        // Without wrapping a long name stays on one line and shrinks, down to size 14, instead of
        // running into the score below.
        nameText.Wrap = false;
        var scoreBox = kit.Box("Score", panel, side * 40, 22, 280, 48);
        var scoreText = kit.Label(scoreBox, "Text", "0", 40, Theme.Gold, bold: true, align);
        return (avatar, nameText, scoreText);
    }

    /// <summary>An avatar: a disc with a silhouette drawn by code, replaced by the picture once one is loaded.</summary>
    private static Image AvatarPicture(SceneKit kit, GameObject parent, string name, float size, bool opponent)
    {
        var avatar = kit.Box(name, parent, 0, 0, size, size).AddComponent<Image>();
        avatar.Shape = ImageShape.Ellipse;

        // The two default avatars differ in colour, so the markers tell the players apart without pictures.
        avatar.Color = opponent ? OpponentDisc : PlayerDisc;
        avatar.RaycastTarget = false;
        var silhouette = kit.Fill("Silhouette", avatar.GameObject);
        // The silhouette is laid out on a 100-unit disc and scaled to fit. At size 84, k is 0.84,
        // so the head is about 32 across and its centre about 12 above the middle.
        var k = size / 100f;
        var head = kit.Box("Head", silhouette, 0, -14 * k, 38 * k, 38 * k).AddComponent<Image>();
        head.Shape = ImageShape.Ellipse;
        head.Color = Color.FromHex("#C9D2FF");
        head.RaycastTarget = false;
        var body = kit.Box("Body", silhouette, 0, 30 * k, 66 * k, 44 * k).AddComponent<Image>();
        body.Shape = ImageShape.Ellipse;
        body.Color = Color.FromHex("#C9D2FF");
        body.RaycastTarget = false;
        // The robot is part of the opponent's avatar from the start, because the screen is built
        // before it is known whether a person or the computer will play.
        if (opponent)
        {
            RobotArt.Build(kit, avatar.GameObject, size);
        }

        // Added last so that a loaded picture covers the disc and the drawn figure. It stays
        // inactive until then, leaving the drawn avatar visible.
        var picture = kit.Fill("Picture", avatar.GameObject).AddComponent<Image>();
        picture.Shape = ImageShape.Sprite;
        picture.RaycastTarget = false;
        picture.GameObject.SetActive(false);
        return avatar;
    }

    /// <summary>
    /// Builds the question panel and the ready text in the same place, and returns the manager with
    /// its answer fields still unset; BuildBoard fills those.
    /// </summary>
    private static OnlineQuestionManager BuildQuestion(SceneKit kit, GameObject play)
    {
        var readyBox = kit.Box("ReadyText", play, 0, -70, 1000, 120);
        var ready = kit.Label(readyBox, "Text", "", 54, Theme.GoldPale, bold: true, minSize: 24);

        var panel = kit.Box("QuestionPanel", play, 0, -70, 1160, 170);
        kit.Plate(panel, Theme.PanelTop, Theme.PanelBottom, Theme.PanelBorder);
        var animator = panel.AddComponent<Animator>();
        animator.Controller = AnimatorController.Load("question_panel");
        var textBox = kit.Box("Text", panel, 0, 0, 1000, 146);
        var text = textBox.AddComponent<Text>();
        text.FontSize = 30;
        text.MinFontSize = 16;
        text.Color = Theme.Text;
        text.Shadow = Theme.Shadow;

        // Both boxes are centred at y −70, so the ready text gives way whenever the question panel
        // is shown. The component is added only now because it needs the finished panel.
        readyBox.AddComponent<ShowWhenHidden>().Other = panel;

        var questions = panel.AddComponent<OnlineQuestionManager>();
        questions.question_text = text;
        questions.question_animator = animator;
        questions.ready_text = ready;
        return questions;
    }

    /// <summary>
    /// Builds the light, the four plates and the flash in that order, from back to front, then
    /// gives the managers the parts they drive.
    /// </summary>
    private static void BuildBoard(SceneKit kit, GameObject play, OnlineQuestionManager questions)
    {
        var light = kit.Glow(play, "BG_Light", 0, 60, 1300, 600, Color.FromHex("#5B6CFF30"));
        var lightAnimator = light.GameObject.AddComponent<Animator>();
        lightAnimator.Controller = AnimatorController.Load("bg_light");

        var board = kit.Fill("AnswerButtonPanel", play);
        var buttons = new AnswerButtonOnline[4];
        var helpers = new PlayerAnswersHelper[4];
        Key[][] keys = [[Key.A, Key.Digit1], [Key.B, Key.Digit2], [Key.C, Key.Digit3], [Key.D, Key.Digit4]];
        for (var i = 0; i < 4; i++)
        {
            // Even positions go left and the first two go on top: A (0) is at −292, 100; B (1) at
            // 292, 100; C (2) at −292, 200; D (3) at 292, 200.
            var x = i % 2 == 0 ? -292 : 292;
            var y = i < 2 ? 100 : 200;
            var plate = AnswerButtonBuilder.Build(kit, board, $"Answer{Letters[i]}", Letters[i], x, y, keys[i]);
            // The plate now carries two answer components. The online one is given the same text,
            // letter and button, so both act on the same objects.
            var online = plate.GameObject.AddComponent<AnswerButtonOnline>();
            online.textView = plate.textView;
            online.label = plate.label;
            online.btn = plate.btn;
            buttons[i] = online;
            helpers[i] = Markers(kit, plate.GameObject);
        }

        questions.answerA_text = buttons[0];
        questions.answerB_text = buttons[1];
        questions.answerC_text = buttons[2];
        questions.answerD_text = buttons[3];

        // The flash covers the whole screen above the board. It starts fully transparent and
        // ignores the pointer, so the answers beneath can still be clicked.
        var flash = kit.Fill("FlashBg", play);
        var flashImage = flash.AddComponent<Image>();
        flashImage.Color = Color.White;
        flashImage.RaycastTarget = false;
        flash.Alpha = 0;
        var flashAnimator = flash.AddComponent<Animator>();
        flashAnimator.Controller = AnimatorController.Load("flash_bg");

        var manager = board.AddComponent<OnlineAnswerButtonManager>();
        manager.questionsManager = questions;
        // These are the animators AnswerButtonBuilder put on the plates, in A to D order. The
        // click manager and the staging component below receive the same four, so a state set by
        // one is seen by the other.
        var animators = buttons.Select(b => b.GameObject.RequireComponent<Animator>()).ToArray();
        (manager.a_button_animator, manager.b_button_animator, manager.c_button_animator, manager.d_button_animator) =
            (animators[0], animators[1], animators[2], animators[3]);
        for (var i = 0; i < 4; i++)
        {
            // A for loop has a single variable shared by every closure. Without this copy, each
            // click would pass 4, the value after the loop, instead of its own position.
            var index = i;
            buttons[i].btn.AddClick(() => manager.clickButton(index));
        }

        var staging = play.AddComponent<OnlineAnswerButtonAnimator>();
        (staging.mButtonAnimatorA, staging.mButtonAnimatorB, staging.mButtonAnimatorC, staging.mButtonAnimatorD) =
            (animators[0], animators[1], animators[2], animators[3]);
        staging.answerButtonPanel = board;
        staging.flash_bg = flashAnimator;
        staging.BG_Light = lightAnimator;

        // The helpers are in the same A to D order as the buttons, so one position identifies both
        // a plate and its markers.
        play.AddComponent<AnswersIconManager>().playerAnswersHelpers = helpers;
    }

    // The player's and the opponent's markers sit on the plate's upper edge, near its right end.
    private static PlayerAnswersHelper Markers(SceneKit kit, GameObject plate)
    {
        // The markers are centred 68 units apart (150 and 218). Shown 56 wide, they leave 12
        // between them, so both fit when the two players choose the same answer.
        var helper = plate.AddComponent<PlayerAnswersHelper>();
        (helper.playerAvatar, helper.playerAvatarImg, helper.playerAvatarBorderImg) = Marker(kit, plate, "PlayerMarker", 150, false);
        (helper.opponentAvatar, helper.opponentAvatarImg, helper.opponentAvatarBorderImg) = Marker(kit, plate, "OpponentMarker", 218, true);
        return helper;
    }

    private static (GameObject Marker, Image Avatar, Image Border) Marker(SceneKit kit, GameObject plate, string name, float x, bool opponent)
    {
        // Drawn at 200 units and shown at 0.28 of that (56) once popped in.
        var marker = kit.Box(name, plate, x, -40, 200, 200);
        // The border is a full disc behind the avatar rather than an outline. With 200 around 164
        // an 18-unit rim shows, about 5 units at the displayed scale.
        var border = marker.AddComponent<Image>();
        border.Shape = ImageShape.Ellipse;
        border.Color = PlayerAnswersHelper.Green;
        border.RaycastTarget = false;
        var avatar = AvatarPicture(kit, marker, "Avatar", 164, opponent);
        // Hidden at first, so a plate carries no marker until a player's choice is to be shown.
        marker.SetActive(false);
        return (marker, avatar, border);
    }

    /// <summary>
    /// Builds what is seen during a search. The wait panel, Cancel and the computer offer are
    /// separate children of the play screen, so hiding the panel doesn't hide the buttons.
    /// </summary>
    private static void BuildWaitPanel(SceneKit kit, GameObject play, OnlineGameManager game, NetworkController network, ComputerDuel computer)
    {
        var wait = kit.Box("WaitPanel", play, 0, 110, 800, 120);
        kit.Glow(wait, "Glow", 0, 0, 700, 200, Color.FromHex("#FFD86620"));
        var spinner = kit.Box("Spinner", wait, 0, -20, 64, 64).AddComponent<Image>();
        spinner.FillRadial = true;
        spinner.Radius = 9;
        spinner.FillAmount = 0.7f;
        spinner.Color = Theme.Gold;
        spinner.RaycastTarget = false;
        spinner.GameObject.AddComponent<Spinner>();
        var text = kit.Box("Text", wait, 0, 40, 780, 50);
        kit.Phrase(text, "Text", Phrases.duel_searching, 30, Theme.Text, bold: true, minSize: 18);
        game.waitPanel = wait;
        var cancel = kit.Button(play, "CancelSearchButton", Phrases.duel_cancel, 0, 250, 320, 66, network.onCancelButtonClick, false, Key.Escape);
        game.cancelGameButton = cancel.GameObject;

        // After a while alone the computer is offered beside Cancel; the search goes on until it is taken.
        var offer = kit.Button(play, "PlayComputerButton", Phrases.computer_play, 180, 250, 340, 66, computer.PlayComputerInstead, primary: true, Key.Enter);
        // The computer component gets both buttons and both places for Cancel, so it can move
        // Cancel aside when the offer appears. Alone, Cancel is centred; beside the offer it spans
        // −340 to −20 and the offer 10 to 350, leaving a gap of 30. Changing either width means
        // changing these positions too.
        computer.offerButton = offer;
        computer.cancelButton = cancel.GameObject;
        computer.cancelAlone = new Vector2(0, 250);
        computer.cancelBeside = new Vector2(-180, 250);
        offer.GameObject.SetActive(false);
    }

    private static void BuildStickers(SceneKit kit, GameObject play, OnlineGameManager game, OnlineUIManager ui)
    {
        // The panel holds the sticker button, the picker and the give-up button, so switching it
        // off removes all three. The stickers shown for each player hang on the play screen
        // instead and are not affected.
        var panel = kit.Fill("SmilePanel", play);
        game.smilePanel = panel;

        var button = kit.Box("SmileButton", panel, -580, 305, 72, 72);
        var plate = button.AddComponent<Image>();
        plate.Shape = ImageShape.Ellipse;
        plate.Color = Theme.ButtonTop;
        plate.Border = Theme.ButtonBorder;
        var smileButton = button.AddComponent<Button>();
        smileButton.DisabledTint = new Color(0.5f, 0.5f, 0.55f, 0.6f);
        smileButton.AddClick(ui.showSmiles);
        var icon = kit.Box("Icon", button, 0, 0, 60, 60);
        icon.AddComponent<StickerPicture>();
        // The first sticker serves as the button's icon.
        StickerArt.Build(kit, icon, 1, 56);
        ui.smileButton = smileButton;

        // The width is worked out for eight slots 74 apart: 608 in all, with centres from −259 to
        // 259. The loop below runs to StickerArt.Count, so a different count needs a new width and
        // a new first position.
        var picker = kit.Box("SmilePicker", panel, -240, 305, 8 * 74 + 16, 88);
        kit.Panel(picker, 26);
        // While shown it holds the keyboard focus: Left and Right move among the stickers only.
        picker.AddComponent<ModalScope>();
        var pickerAnimator = picker.AddComponent<Animator>();
        pickerAnimator.Controller = AnimatorController.Load("smiles");
        for (var value = 1; value <= StickerArt.Count; value++)
        {
            // Each handler needs its own copy, since the loop variable is shared and would have
            // moved past the last sticker by the time of a click.
            var sticker = value;
            var slot = kit.Box($"Sticker{value}", picker, -259 + ((value - 1) * 74), 0, 66, 66);
            var hit = slot.AddComponent<Image>();
            hit.Shape = ImageShape.Ellipse;
            hit.Color = Color.FromHex("#FFFFFF14");
            slot.AddComponent<Button>().AddClick(() => ui.sendSmile(sticker));
            StickerArt.Build(kit, slot, value, 58);
        }

        // Keyboard: Space opens the picker, Left and Right choose, Enter sends (the letters and digits answer questions).
        var ring = kit.Box("Selection", picker, 0, 0, 72, 72).AddComponent<Image>();
        ring.FillRadial = true;
        ring.Radius = 4;
        ring.Color = Theme.Gold;
        ring.RaycastTarget = false;
        var keys = picker.AddComponent<StickerKeyboard>();
        keys.selection = ring.GameObject;
        // Collected after the loop, in the order the slots were added, so Left and Right follow
        // the screen. The name prefix keeps out the selection ring, which is also a child of the
        // picker; renaming the slots would empty the list.
        keys.slots = [.. picker.Children.Where(c => c.Name.StartsWith("Sticker", StringComparison.Ordinal))];
        keys.ui = ui;
        // Clearing first makes Space the button's sole hotkey.
        smileButton.Hotkeys.Clear();
        smileButton.Hotkeys.Add(Key.Space);
        ui.smileAnimator = pickerAnimator;

        ui.playerSmile = StickerHolder(kit, play, "PlayerSmile", -400, -190);
        ui.opponentSmile = StickerHolder(kit, play, "OpponentSmile", 400, -190);

        // This just opens the question; the duel is given up by the dialog's Yes button.
        kit.Button(panel, "GiveUpButton", Phrases.duel_give_up, 520, 305, 220, 58, () => ui.showGiveUpDialog(true));
    }

    /// <summary>
    /// Every sticker drawing is built into the holder in advance, so showing one later means
    /// choosing among them, not building. The holder starts inactive.
    /// </summary>
    private static GameObject StickerHolder(SceneKit kit, GameObject play, string name, float x, float y)
    {
        var holder = kit.Box(name, play, x, y, 120, 120);
        holder.AddComponent<StickerPicture>();
        for (var value = 1; value <= StickerArt.Count; value++)
        {
            StickerArt.Build(kit, holder, value, 120);
        }

        holder.AddComponent<Animator>().Controller = AnimatorController.Load("sticker");
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Builds the three dialogs on the play screen, so they disappear along with it. Each is hidden
    /// once complete and then stored in ui, which opens it later; the score and notification texts
    /// are stored too, because their content depends on how the duel ended.
    /// </summary>
    private static void BuildDialogs(SceneKit kit, GameObject play, OnlineUIManager ui)
    {
        var (win, winPanel) = kit.Dialog(play, "WinDialog", 640, 420);
        kit.Glow(winPanel, "Glow", 0, -30, 600, 340, Color.FromHex("#FFD86640"));
        var winTitle = kit.Box("Title", winPanel, 0, -145, 560, 64);
        kit.Phrase(winTitle, "Text", Phrases.duel_won_title, 46, Theme.Gold, bold: true, minSize: 24);
        var winScore = kit.Box("Score", winPanel, 0, -55, 560, 90);
        ui.WinDialogScoreText = kit.Label(winScore, "Text", "0 : 0", 68, Theme.GoldPale, bold: true);
        var winText = kit.Box("Notification", winPanel, 0, 35, 560, 70);
        ui.WinDialogNotificationText = kit.Label(winText, "Text", "", 26, Theme.TextMuted, minSize: 16);
        // Enter and Escape both leave for the menu here, as there is no other way on. In the lose
        // dialog they differ: Enter plays again and Escape leaves.
        kit.Button(winPanel, "MenuButton", Phrases.to_menu, 0, 140, 300, 68, ui.exitMainMenu, primary: true, Key.Enter, Key.Escape);
        // Instance is read at the moment of the click, not while building, so the capture object
        // may be created later; if there is none, the click does nothing.
        kit.Button(winPanel, "ShareButton", Phrases.share_button, 245, -186, 120, 40, () => ScreenshotNow.Instance?.CaptureOnline());
        win.SetActive(false);
        ui.WinDialog = win;

        var (lose, losePanel) = kit.Dialog(play, "LoseDialog", 640, 420);
        var loseTitle = kit.Box("Title", losePanel, 0, -145, 560, 64);
        kit.Phrase(loseTitle, "Text", Phrases.duel_lost_title, 46, Theme.Text, bold: true, minSize: 24);
        var loseScore = kit.Box("Score", losePanel, 0, -55, 560, 90);
        ui.LoseDialogScoreText = kit.Label(loseScore, "Text", "0 : 0", 68, Theme.Gold, bold: true);
        var loseText = kit.Box("Notification", losePanel, 0, 35, 560, 70);
        ui.LoseDialogNotificationText = kit.Label(loseText, "Text", "", 26, Theme.TextMuted, minSize: 16);
        kit.Button(losePanel, "AgainButton", Phrases.play_again, -140, 140, 250, 68, ui.playAgainLoser, primary: true, Key.Enter);
        kit.Button(losePanel, "MenuButton", Phrases.to_menu, 140, 140, 250, 68, ui.exitMainMenuLoser, false, Key.Escape);
        kit.Button(losePanel, "ShareButton", Phrases.share_button, 245, -186, 120, 40, () => ScreenshotNow.Instance?.CaptureOnline());
        lose.SetActive(false);
        ui.LoseDialog = lose;

        var (giveUp, giveUpPanel) = kit.Dialog(play, "GiveUpDialog", 600, 300);
        var question = kit.Box("Question", giveUpPanel, 0, -55, 520, 110);
        kit.Phrase(question, "Text", Phrases.duel_give_up_question, 32, Theme.Text, bold: true, minSize: 18);
        kit.Button(giveUpPanel, "YesButton", Phrases.yes, -130, 80, 220, 64, ui.giveUp, primary: true, Key.Enter);
        // No calls the same method that opened the dialog, with false to close it, and the duel
        // goes on.
        kit.Button(giveUpPanel, "NoButton", Phrases.no, 130, 80, 220, 64, () => ui.showGiveUpDialog(false), false, Key.Escape);
        giveUp.SetActive(false);
        ui.GiveUpDialog = giveUp;
    }
}
