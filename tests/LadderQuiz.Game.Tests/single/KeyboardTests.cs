/*
 * Plays the game with the keys alone and checks where the focus lands, what the keys set off and
 * whether the focus ring is drawn. Press sends a key with or without Shift, Focus reads the
 * control that holds the keyboard, and RingAround searches the drawn frame for its outline. The
 * tests go through the walk-away dialog, the answers, the lifelines, the prize ladder and the key
 * hints setting. A pointer press takes the focus away, so tests that mix both must tab again
 * afterwards.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

/// <summary>A keyboard-only player: every dialog answers Esc, Enter and a visible focus; the lifelines and the ladder have keys.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// Shift is set before the key and let go afterwards, so a Shift+Tab cannot leak into the next
    /// press.
    /// </summary>
    private static void Press(HeadlessGame game, Key key, bool shift = false)
    {
        game.Scene.Input.Hold(Key.Shift, shift);
        game.PressKey(key);
        game.Scene.Input.Hold(Key.Shift, false);
    }

    private static Selectable? Focus(HeadlessGame game) => game.Scene.Events.KeyboardFocus;

    private static bool RingAround(HeadlessGame game, string name) => RingAround(game, game.Find(name));

    /// <summary>
    /// Looks for an outline in the focus colour that covers the target's centre and is wider than
    /// the target. A ring on a neighbour fails the first condition, and an outline drawn within the
    /// control fails the second.
    /// </summary>
    private static bool RingAround(HeadlessGame game, Engine.GameObject target)
    {
        var rect = target.WorldRect;
        return game.Draw().Commands.Any(c => c.Kind == DrawKind.Outline && c.Color == SceneRenderer.FocusRing
                                             && c.Rect.Contains(rect.Center) && c.Rect.Width > rect.Width);
    }

    [Fact]
    public void The_walk_away_dialog_opens_on_keep_playing_and_Esc_keeps_playing_without_reopening_it()
    {
        using var game = StartGame();
        game.RunFor(4);
        var dialog = game.Find("SaveMoneyDialog");

        Press(game, Key.Escape);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal("KeepPlayingButton", Focus(game)?.GameObject.Name);
        Assert.True(RingAround(game, "KeepPlayingButton"));

        Press(game, Key.Escape);
        // A full second gives a dialog that reopens on the same Esc time to show itself.
        game.RunFor(1);
        Assert.False(dialog.ActiveSelf);
        Assert.False(game.Find("GameOverDialog").ActiveSelf);

        // Enter operates the focused button: keep playing again, then Tab to the money and Enter takes it.
        Press(game, Key.Escape);
        Press(game, Key.Enter);
        game.RunFor(1);
        Assert.False(dialog.ActiveSelf);
        Press(game, Key.Escape);
        // The dialog opens with focus on keeping the game, so a single Tab reaches the money.
        Press(game, Key.Tab);
        Assert.Equal("TakeMoneyButton", Focus(game)?.GameObject.Name);
        Press(game, Key.Enter);
        game.RunFor(1);
        Assert.True(game.Find("GameOverDialog").ActiveSelf);
    }

    [Fact]
    public void Tab_and_the_arrows_reach_only_what_the_dialog_on_top_offers()
    {
        using var game = StartGame();
        game.RunFor(4);
        Press(game, Key.Escape);
        Press(game, Key.Left);
        Assert.Equal("TakeMoneyButton", Focus(game)?.GameObject.Name);
        Press(game, Key.Right);
        Assert.Equal("KeepPlayingButton", Focus(game)?.GameObject.Name);
        // With two buttons, going backwards from KeepPlayingButton reaches TakeMoneyButton. The
        // two Tabs that follow go to KeepPlayingButton and back again, which shows that focus
        // wraps inside the dialog and does not escape to the answers behind it.
        Press(game, Key.Tab, shift: true);
        Assert.Equal("TakeMoneyButton", Focus(game)?.GameObject.Name);
        Press(game, Key.Tab);
        Press(game, Key.Tab);
        Assert.Equal("TakeMoneyButton", Focus(game)?.GameObject.Name);

        // A pointer press ends keyboard focus; the ring goes with it.
        game.ClickAt(new System.Numerics.Vector2(5, 5));
        Assert.Null(Focus(game));
        Assert.False(RingAround(game, "TakeMoneyButton"));
    }

    [Fact]
    public void On_the_game_screen_the_arrows_walk_the_answers_and_Enter_answers()
    {
        using var game = StartGame();
        game.RunFor(4);
        Press(game, Key.Tab);
        Assert.NotNull(Focus(game));
        var answer = CorrectButton;
        // Steers by position: Down while the focus is more than 20 units above the answer, then
        // Right or Left by comparing the centres. The margin keeps small height differences within
        // a row from counting as another row. There is no step upwards, so the first Tab must land
        // no lower than the answer's row. Eight moves at most, and the assertion after the loop
        // catches a walk that never arrived.
        for (var i = 0; i < 8 && Focus(game)?.GameObject.Name != answer; i++)
        {
            Press(game, Focus(game)!.GameObject.WorldRect.Center.Y < game.Find(answer).WorldRect.Center.Y - 20 ? Key.Down
                : Focus(game)!.GameObject.WorldRect.Center.X < game.Find(answer).WorldRect.Center.X ? Key.Right : Key.Left);
        }

        Assert.Equal(answer, Focus(game)?.GameObject.Name);
        Press(game, Key.Enter);
        Assert.Contains(GameEvent.PLAYER_CORRECT_ANSWER, game.BroadcastNames);
    }

    /// <summary>
    /// Each row tries one key for one lifeline, two by function key and two by digit. The count
    /// must be exactly 1, so a press that used the lifeline twice would fail.
    /// </summary>
    [Theory]
    [InlineData(Key.F1, PrefsOptions.FLASH_USED_HINT)]
    [InlineData(Key.Digit6, PrefsOptions.STATISTIC_USED_HINT)]
    [InlineData(Key.F3, PrefsOptions.SCIENTIST_USED_HINT)]
    [InlineData(Key.Digit8, PrefsOptions.CHANGEQUESTION_USED_HINT)]
    public void Each_lifeline_has_its_keys(Key key, string used)
    {
        using var game = StartGame();
        game.RunFor(4);
        Press(game, key);
        game.RunFor(0.5);
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(used));
    }

    [Fact]
    public void L_opens_and_closes_the_prize_ladder()
    {
        // A narrow window is needed: in a wide one the ladder is permanently in view and its
        // button is inactive.
        using var game = StartGame(narrow: true);
        game.RunFor(4);
        var ladder = game.Find("MoneyTreeButton");
        Press(game, Key.L);
        Assert.Contains(game.Scene.Animations.Records, e => e.Name == AnimationNames.moneytree_show);
        Press(game, Key.L);
        Assert.Contains(game.Scene.Animations.Records, e => e.Name == AnimationNames.moneytree_hide);
        Assert.True(ladder.ActiveSelf);
    }

    [Fact]
    public void Key_hints_show_by_default_and_the_setting_hides_them()
    {
        using var game = StartGame();
        game.RunFor(4);
        static bool HintDrawn(HeadlessGame g) => g.Draw().Commands.Any(c => c.Kind == DrawKind.Text && c.Text == "F1");
        Assert.True(HintDrawn(game));
        // Writes the preference directly, past the settings dialog; one step must be enough for
        // the game screen to pick it up.
        Engine.Storage.PlayerPrefs.SetInt(PrefsOptions.KEY_HINTS, 0);
        game.Step();
        Assert.False(HintDrawn(game));
    }
    [Fact]
    public void The_settings_switch_for_key_hints_is_reached_by_keyboard_and_stores_the_choice()
    {
        // The test keeps hold of the store, so it can read the saved value and the number of saves
        // behind the game's back. Starting from 0 makes the first Enter a change to on.
        var preferences = new Engine.Storage.MemoryPreferenceStore();
        preferences.SetInt(PrefsOptions.KEY_HINTS, 0);
        using var game = new HeadlessGame(preferences);
        game.Step(3);
        game.Click("SettingsButton");
        game.RunFor(0.4);
        var toggle = game.Find("KeyHints", "Switch").RequireComponent<Toggle>();
        Assert.False(toggle.IsOn);

        // Tab through the dialog until the ring reaches the switch, then Enter turns it on.
        for (var i = 0; i < 30 && Focus(game) != toggle; i++)
        {
            Press(game, Key.Tab);
        }

        // The loop also ends after 30 presses, so this tells a switch that was reached from one
        // that was not.
        Assert.Same(toggle, Focus(game));
        Assert.True(RingAround(game, toggle.GameObject));
        // Taken right before Enter, so that saves made during startup cannot satisfy the check
        // below.
        var saves = preferences.SaveCount;
        Press(game, Key.Enter);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, preferences.GetInt(PrefsOptions.KEY_HINTS));
        Assert.True(preferences.SaveCount > saves, "the choice is on disk at once");

        Press(game, Key.Enter);
        Assert.Equal(0, preferences.GetInt(PrefsOptions.KEY_HINTS));

        // A fresh start shows the stored choice, and the game screen follows it.
        game.Application.OnReload!();
        game.Step(3);
        // The switch is looked up again after the reload instead of reusing the earlier toggle,
        // which was found before it.
        Assert.False(game.Find("KeyHints", "Switch").RequireComponent<Toggle>().IsOn);
        game.Click("PlayButton");
        game.RunFor(4);
        Assert.DoesNotContain(game.Draw().Commands, c => c.Kind == DrawKind.Text && c.Text == "F1");
    }
}
