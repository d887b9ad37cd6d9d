using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Audio;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Questions;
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

        var (gameScreen, ladder) = GameScreenBuilder.CreateEarly(kit);
        BuildManagers(kit, refs);
        var stage = BuildStage(kit);
        BuildMainMenu(kit, refs);
        var game = GameScreenBuilder.Build(kit, refs.Game, gameScreen, ladder);
        var duel = DuelScreenBuilder.Build(kit, refs.MainMenuScreen);
        var share = ShareSheetBuilder.Build(kit);
        var services = GameServicesBuilder.Build(kit, refs.MainMenuScreen, gameScreen);

        // Drawing order is not creation order: the stage goes under everything, the game screen over the menu.
        stage.SendToBack();
        gameScreen.BringToFront();
        duel.PlayScreen.BringToFront();
        share.GameObject.BringToFront();
        services.BringToFront();
        Wire(refs.Game, refs.MainMenuScreen, game);
        return scene;
    }

    // What the builder hands from one screen to another before the scene loads.
    private sealed class References
    {
        public GameManager Game = null!;
        public AudioManager Audio = null!;
        public GameObject MainMenuScreen = null!;
    }

    private static void BuildManagers(SceneKit kit, References refs)
    {
        var core = kit.Object("Managers");
        refs.Game = core.AddComponent<GameManager>();
        refs.Audio = core.AddComponent<AudioManager>();
        core.AddComponent<GameServicesManager>();
        core.AddComponent<Managers>();
        kit.Object("Questions").AddComponent<Parser>();
        kit.Object("ButtonEffects").AddComponent<ButtonsClickAnimator>();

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

    private static GameObject BuildStage(SceneKit kit)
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
        return stage;
    }

    private static void BuildMainMenu(SceneKit kit, References refs)
    {
        var menu = kit.Fill("MainMenuScreen", null);
        refs.MainMenuScreen = menu;
        var buttons = menu.AddComponent<MainMenuButtonManager>();

        kit.Glow(menu, "Title Glow", 0, -190, 900, 300, Color.FromHex("#FFD86630"));
        var titleArea = kit.Box("Title", menu, 0, -200, 1000, 120);
        kit.Phrase(titleArea, "Text", Phrases.menu_title, 96, Theme.Gold, bold: true, minSize: 48);
        titleArea.AddComponent<Animator>().Controller = AnimatorController.Load("title");
        MenuLadder(kit, menu);
        var subtitleArea = kit.Box("Subtitle", menu, 0, -118, 1000, 44);
        kit.Phrase(subtitleArea, "Text", Phrases.menu_subtitle, 28, Theme.TextMuted);

        kit.Button(menu, "PlayButton", Phrases.menu_play, 0, 10, 440, 84, buttons.PlayNewGame, primary: true, Key.Enter);
        kit.Button(menu, "QuitButton", Phrases.menu_quit, 0, 200, 360, 66, () => buttons.showSureDialog(true));

        var (sure, panel) = kit.Dialog(menu, "SureDialog", 560, 280);
        var question = kit.Box("Question", panel, 0, -50, 480, 100);
        kit.Phrase(question, "Text", Phrases.menu_quit_question, 34, Theme.Text, bold: true);
        kit.Button(panel, "YesButton", Phrases.yes, -120, 70, 200, 64, buttons.ExitGame, primary: true);
        kit.Button(panel, "NoButton", Phrases.no, 120, 70, 200, 64, buttons.clearData, false, Key.Escape);
        sure.SetActive(false);
        buttons.sure_dialog = sure;
    }

    // Fifteen glowing rungs rising behind the menu, brightest at the top: the ladder the game is named for.
    private static void MenuLadder(SceneKit kit, GameObject menu)
    {
        foreach (var side in new[] { -1, 1 })
        {
            foreach (var edge in new[] { -34, 34 })
            {
                var rail = kit.Box($"Rail{side}{edge}", menu, (side * 470) + edge, 20, 6, 580).AddComponent<Image>();
                rail.Color = Color.FromHex("#7F8CFF55");
                rail.Radius = 3;
                rail.RaycastTarget = false;
            }

            for (var rung = 0; rung < 15; rung++)
            {
                var y = 280 - (rung * 37);
                var image = kit.Box($"Rung{side}{rung}", menu, side * 470, y, 68, 8).AddComponent<Image>();
                var t = rung / 14f;
                image.Color = Color.Lerp(Color.FromHex("#5A6CFF50"), Color.FromHex("#F7C948D0"), t * t);
                image.Radius = 4;
                image.RaycastTarget = false;
            }
        }
    }

    private static void Wire(GameManager game, GameObject mainMenu, GameScreenBuilder.Result screen)
    {
        game.GameScreen = screen.Screen;
        game.MainMenuScreen = mainMenu;
        game.LoseGameDialog = screen.LoseGameDialog;
        game.GameOverDialog = screen.GameOverDialog;
        game.WonGameDialog = screen.WonGameDialog;
        game.moneyTree = screen.MoneyTree;
        game.rewardLifeActive = screen.RewardLifeActive;
        game.fire_proof_animator = screen.FireProof;
    }
}
