using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Audio;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Services;
using LadderQuiz.Single;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds the one scene "Game": every object, its components, the references between them and their
/// values. Objects are created in the order their listeners must run: the core managers first, then the
/// screens.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "Game";

    public static Engine.Scene Build(FrameClock? clock = null)
    {
        var scene = new Engine.Scene(SceneName, clock);
        var kit = new SceneKit(scene);
        var refs = new References();

        BuildManagers(kit, refs);
        BuildStage(kit);
        BuildMainMenu(kit, refs);
        BuildGameScreen(kit, refs);
        Wire(refs);
        return scene;
    }

    // What the builder hands from one screen to another before the scene loads.
    private sealed class References
    {
        public GameManager Game = null!;
        public AudioManager Audio = null!;
        public GameObject MainMenuScreen = null!;
        public GameObject GameScreen = null!;
        public GameObject LoseGameDialog = null!;
        public GameObject GameOverDialog = null!;
        public GameObject WonGameDialog = null!;
        public MoneyTree MoneyTree = null!;
        public Image RewardLifeActive = null!;
        public Animator FireProof = null!;
    }

    private static void BuildManagers(SceneKit kit, References refs)
    {
        var core = kit.Object("Managers");
        refs.Game = core.AddComponent<GameManager>();
        refs.Audio = core.AddComponent<AudioManager>();
        core.AddComponent<PlayServiceManager>();
        core.AddComponent<Managers>();

        var effects = kit.Object("Effects", core).AddComponent<AudioSource>();
        effects.Mixer = refs.Audio.mixer;
        effects.MixerGroup = AudioManager.sounds_group;
        var music = kit.Object("Music", core).AddComponent<AudioSource>();
        music.Mixer = refs.Audio.mixer;
        music.MixerGroup = AudioManager.music_group;
        music.Clip = "music/theme";
        music.Loop = true;
        refs.Audio.audioSource = effects;
        refs.Audio.audioSource_music = music;
    }

    private static void BuildStage(SceneKit kit)
    {
        var stage = kit.Fill("Stage", null);
        var sky = stage.AddComponent<Image>();
        sky.Color = Theme.StageTop;
        sky.GradientBottom = Theme.StageBottom;
        sky.RaycastTarget = false;

        var lights = stage.AddComponent<StageLights>();
        lights.Lights.Add(kit.Glow(stage, "Light Left", -420, -260, 900, 700, Theme.SpotBlue));
        lights.Lights.Add(kit.Glow(stage, "Light Right", 430, -240, 860, 680, Theme.SpotViolet));
        lights.Lights.Add(kit.Glow(stage, "Light Centre", 0, 300, 1400, 520, Theme.SpotGold));

        // The floor: a wide ellipse of light under the middle of the stage.
        var floor = kit.Box("Floor", stage, 0, 330, 1500, 220);
        var floorImage = floor.AddComponent<Image>();
        floorImage.Shape = ImageShape.Glow;
        floorImage.Color = Color.FromHex("#6A7CFF30");
        floorImage.RaycastTarget = false;
    }

    private static void BuildMainMenu(SceneKit kit, References refs)
    {
        var menu = kit.Fill("MainMenuScreen", null);
        refs.MainMenuScreen = menu;
        var buttons = menu.AddComponent<MainMenuButtonManager>();

        kit.Glow(menu, "Title Glow", 0, -190, 900, 300, Color.FromHex("#FFD86630"));
        var titleArea = kit.Box("Title", menu, 0, -200, 1000, 120);
        kit.Phrase(titleArea, "Text", Phrases.menu_title, 96, Theme.Gold, bold: true);
        var subtitleArea = kit.Box("Subtitle", menu, 0, -118, 1000, 44);
        kit.Phrase(subtitleArea, "Text", Phrases.menu_subtitle, 28, Theme.TextMuted);

        kit.Button(menu, "PlayButton", Phrases.menu_play, 0, 10, 440, 84, buttons.PlayNewGame, primary: true, Key.Enter);
        kit.Button(menu, "QuitButton", Phrases.menu_quit, 0, 120, 360, 66, () => buttons.showSureDialog(true));

        var (sure, panel) = kit.Dialog(menu, "SureDialog", 560, 280);
        var question = kit.Box("Question", panel, 0, -50, 480, 100);
        kit.Phrase(question, "Text", Phrases.menu_quit_question, 34, Theme.Text, bold: true);
        kit.Button(panel, "YesButton", Phrases.yes, -120, 70, 200, 64, buttons.ExitGame, primary: true);
        kit.Button(panel, "NoButton", Phrases.no, 120, 70, 200, 64, buttons.clearData, false, Key.Escape);
        sure.SetActive(false);
        buttons.sure_dialog = sure;
    }

    private static void BuildGameScreen(SceneKit kit, References refs)
    {
        var screen = kit.Fill("GameScreen", null);
        refs.GameScreen = screen;
        var buttons = screen.AddComponent<GameButtonManager>();
        buttons.gameManager = refs.Game;

        // The prize the current question is worth, on a gold-edged plate at the top.
        var plate = kit.Box("MoneyPlate", screen, 0, -300, 360, 64);
        var plateImage = plate.AddComponent<Image>();
        plateImage.Shape = ImageShape.Lozenge;
        plateImage.Color = Theme.ButtonTop;
        plateImage.GradientBottom = Theme.ButtonBottom;
        plateImage.Border = Theme.Gold;
        plateImage.BorderWidth = 3;
        plateImage.RaycastTarget = false;
        var money = plate.AddComponent<MoneyTree>();
        money.money_text = kit.Label(plate, "Text", "$500", 34, Theme.Gold, bold: true);
        refs.MoneyTree = money;

        // The second-chance badge: full while the chance is there, dimmed once used.
        var badge = kit.Box("SecondChance", screen, -560, -300, 84, 84);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Shape = ImageShape.Ellipse;
        badgeImage.RaycastTarget = false;
        var badgeInner = kit.Box("Inner", badge, 0, 0, 72, 72);
        var inner = badgeInner.AddComponent<Image>();
        inner.Shape = ImageShape.Ellipse;
        inner.Color = Theme.Right;
        inner.GradientBottom = Color.FromHex("#137A45");
        inner.RaycastTarget = false;
        kit.Label(badgeInner, "Text", "×2", 32, Theme.Text, bold: true);
        refs.RewardLifeActive = badgeImage;

        var fireProof = kit.Box("FireProof", screen, 0, -248, 300, 30);
        refs.FireProof = fireProof.AddComponent<Animator>();
        refs.FireProof.Controller = AnimatorController.Load("fire_proof");
        fireProof.Alpha = 0;
        kit.Label(fireProof, "Text", "★", 26, Theme.GoldPale);

        // The question and its answers take the middle of the stage.
        kit.Box("QuestionArea", screen, 0, 60, 1180, 480);

        refs.LoseGameDialog = EndDialog(kit, screen, "LoseGameDialog", Phrases.dialog_lose_title, buttons.RestartGame, buttons.ExitGame);
        refs.GameOverDialog = EndDialog(kit, screen, "GameOverDialog", Phrases.dialog_over_title, buttons.RestartGame, buttons.ExitGame);
        refs.WonGameDialog = WonDialog(kit, screen, buttons);
        screen.SetActive(false);
    }

    private static GameObject EndDialog(SceneKit kit, GameObject screen, string name, string titleKey, Action again, Action menu)
    {
        var (dialog, panel) = kit.Dialog(screen, name, 620, 400);
        var gameDialog = dialog.AddComponent<GameDialog>();
        var title = kit.Box("Title", panel, 0, -130, 540, 60);
        gameDialog.text = kit.Phrase(title, "Text", titleKey, 40, Theme.Text, bold: true, minSize: 24);
        var caption = kit.Box("Caption", panel, 0, -62, 540, 40);
        kit.Phrase(caption, "Text", Phrases.dialog_prize_caption, 26, Theme.TextMuted);
        var prize = kit.Box("Prize", panel, 0, 10, 540, 90);
        gameDialog.prize_money_text = kit.Label(prize, "Text", "$0", 72, Theme.Gold, bold: true);
        kit.Button(panel, "AgainButton", Phrases.play_again, -140, 130, 250, 68, again, primary: true, Key.Enter);
        kit.Button(panel, "MenuButton", Phrases.to_menu, 140, 130, 250, 68, menu, false, Key.Escape);
        dialog.SetActive(false);
        return dialog;
    }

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
        dialog.SetActive(false);
        return dialog;
    }

    private static void Wire(References refs)
    {
        var game = refs.Game;
        game.GameScreen = refs.GameScreen;
        game.MainMenuScreen = refs.MainMenuScreen;
        game.LoseGameDialog = refs.LoseGameDialog;
        game.GameOverDialog = refs.GameOverDialog;
        game.WonGameDialog = refs.WonGameDialog;
        game.moneyTree = refs.MoneyTree;
        game.rewardLifeActive = refs.RewardLifeActive;
        game.fire_proof_animator = refs.FireProof;
    }
}
