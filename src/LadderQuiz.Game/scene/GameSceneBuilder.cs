/*
 * Assembles the whole game scene in code, in one pass through Build. The game screen's shell and
 * the managers come first, then the stage, the menu and the remaining screens, each made by its
 * own builder on a shared SceneKit. Objects that a later step needs travel through References or
 * through the builders' return values. Once everything exists, Build sets the drawing order and
 * Wire gives GameManager its screens and dialogs. Creation order and drawing order are therefore
 * two separate concerns, and changing one must not disturb the other.
 */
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

        // Must stay ahead of BuildManagers, which adds GameManager: the ladder's listener has to
        // be registered before the game flow's. The rest of this screen waits until
        // GameScreenBuilder.Build below, since that needs refs.Game.
        var (gameScreen, ladder) = GameScreenBuilder.CreateEarly(kit);
        BuildManagers(kit, refs);
        var (stage, stageCarrier, shines) = BuildStage(kit);
        var menu = MainMenuBuilder.Build(kit);
        refs.MainMenuScreen = menu.Screen;
        var warning = kit.Box("StorageWarning", menu.Screen, 0, -334, 760, 34);
        var warningPlate = warning.AddComponent<Image>();
        warningPlate.Color = Color.FromHex("#0B0620E0");
        warningPlate.Radius = 12;
        warningPlate.RaycastTarget = false;
        var storageWarning = warning.AddComponent<StorageWarning>();
        storageWarning.plate = warningPlate;
        storageWarning.line = kit.Label(warning, "Text", "", 20, Theme.GoldPale, bold: true, minSize: 12);
        // Comes after the menu because the dropdown it is given is created by MainMenuBuilder.
        var language = kit.Object("Localization").AddComponent<LocalizatopnManager>();
        language.languageDropdown = menu.Theme.LanguageDropdown;
        var game = GameScreenBuilder.Build(kit, refs.Game, gameScreen, ladder);
        var duel = DuelScreenBuilder.Build(kit, refs.MainMenuScreen);
        var share = ShareSheetBuilder.Build(kit);
        var services = GameServicesBuilder.Build(kit, refs.MainMenuScreen, gameScreen);
        ThemeBuilder.Build(kit, menu, stageCarrier, shines);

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
        /// <summary>
        /// The null! initialisers only quiet the compiler. Game and Audio are unset until
        /// BuildManagers has run, and MainMenuScreen until the menu is built, so reading one
        /// earlier hands a null to the next builder.
        /// </summary>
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

        // Effects and music get separate sources on child objects, both on the one mixer but in
        // different groups, so each group can be controlled by itself. The mixer is read right
        // after AudioManager is added, so it has to exist by then.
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

    private static (GameObject Stage, Image Carrier, Image[] Shines) BuildStage(SceneKit kit)
    {
        var stage = kit.Fill("Stage", null);

        // The theme's background colour, carried by a hidden image and laid over the whole stage as a tint.
        var carrier = kit.Object("BackgroundColor", stage);
        carrier.Visible = false;
        var carrierImage = carrier.AddComponent<Image>();
        carrierImage.RaycastTarget = false;
        stage.AddComponent<BackgroundTint>().Carrier = carrierImage;
        var sky = stage.AddComponent<Image>();
        sky.Color = Theme.StageTop;
        sky.GradientBottom = Theme.StageBottom;
        sky.RaycastTarget = false;

        var lights = stage.AddComponent<StageLights>();
        // The order of these three calls matters: the return statement picks the gold centre light
        // as Lights[2].
        lights.Lights.Add(kit.Glow(stage, "Light Left", -420, -260, 900, 700, Theme.SpotBlue));
        lights.Lights.Add(kit.Glow(stage, "Light Right", 430, -240, 860, 680, Theme.SpotViolet));
        lights.Lights.Add(kit.Glow(stage, "Light Centre", 0, 300, 1400, 520, Theme.SpotGold));

        // The floor: a wide ellipse of light under the middle of the stage.
        var floor = kit.Box("Floor", stage, 0, 330, 1500, 220);
        var floorImage = floor.AddComponent<Image>();
        floorImage.Shape = ImageShape.Glow;
        floorImage.Color = Color.FromHex("#6A7CFF30");
        floorImage.RaycastTarget = false;
        // The shines are the centre light and the floor, which ThemeBuilder receives together with
        // the carrier. The floor is not in StageLights' list, so it reaches the theme only this
        // way.
        return (stage, carrierImage, [lights.Lights[2], floorImage]);
    }

    /// <summary>
    /// Runs last because it copies references out of the finished game screen. A new dialog or
    /// widget that GameManager needs has to be added to GameScreenBuilder.Result and assigned here
    /// too.
    /// </summary>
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
