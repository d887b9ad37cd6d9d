/*
 * Plays a headless game through its menus, its question screen and a duel, and measures the
 * contrast of the drawn text in each state it reaches. Start builds the game in the wanted theme
 * and shape, the tests drive it with clicks, animations and waits, and Check measures the current
 * draw list. Shortfalls gather in a list that is asserted only at the end, so one run reports all
 * the failing texts it met. The order of steps matters, because each state is reached from the one
 * before it.
 */
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Game.Tests.Duel;
using LadderQuiz.Menus;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Menus;

/// <summary>
/// Every text the game draws, on every screen and dialog in both themes, reads against what is drawn under it:
/// at least 4.5:1, or 3:1 for text of 24 canvas units or more. The draw lists are the real ones of the built scene.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>A store that says its folder cannot be written, so the menu shows its warning line.</summary>
    private sealed class ReadOnlyStore : MemoryPreferenceStore
    {
        public override string? UnwritableFolder => "/data/ladderquiz";
    }

    private static HeadlessGame Start(bool dark, bool narrow = false, bool readOnly = false)
    {
        var preferences = readOnly ? new ReadOnlyStore() : new MemoryPreferenceStore();
        // The theme is stored before the game is built, so the scene comes up in it and needs no
        // switch afterwards.
        preferences.SetInt(PrefsOptions.DARK_MODE, dark ? 1 : 0);
        var game = new HeadlessGame(preferences);
        // A 4:3 screen, set before the first steps so that they already run at this size.
        if (narrow)
        {
            (game.Screen.Width, game.Screen.Height) = (1024, 768);
        }

        game.Step(3);
        return game;
    }

    /// <summary>Measures the texts drawn now; a state must draw some text, or it was not reached.</summary>
    private static void Check(HeadlessGame game, string state, List<string> failures, ISet<string>? seen = null)
    {
        var findings = TextContrast.Measure(game.Draw());
        Assert.True(findings.Count > 0, $"{state} draws text");
        foreach (var f in findings)
        {
            // Texts that pass are recorded too, so a test can later prove that a certain line was
            // on screen when it was measured.
            seen?.Add(f.Text);
            if (f.Ratio < f.Needed)
            {
                failures.Add($"{state}: \"{f.Text}\" {f.Size:0.#} px {f.Ratio:0.00}:1 < {f.Needed}:1 ({Hex(f.Fore)} on {Hex(f.Back)})");
            }
        }
    }

    /// <summary>
    /// The channels are cut down, not rounded: 0.5 × 255 = 127.5 becomes 7F. This only labels a
    /// failure and has no part in the ratio.
    /// </summary>
    private static string Hex(Engine.Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";

    /// <summary>
    /// Switches a dialog on directly instead of clicking a way to it, and gives it 0.6 seconds
    /// before measuring. It is switched off again, with one step after that, so that its texts do
    /// not end up in the next state's measurement.
    /// </summary>
    private static void Shown(HeadlessGame game, string name, string state, List<string> failures)
    {
        var obj = game.Find(name);
        obj.SetActive(true);
        game.RunFor(0.6);
        Check(game, state, failures);
        obj.SetActive(false);
        game.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_menu_screen_and_dialog(bool dark)
    {
        using var game = Start(dark, readOnly: true);
        var failures = new List<string>();
        var theme = dark ? "dark" : "light";
        var seen = new HashSet<string>();
        Check(game, $"{theme} main menu", failures, seen);
        // Proves that the warning line with the store's folder was really among the measured
        // texts.
        Assert.Contains(seen, t => t.Contains("/data/ladderquiz", StringComparison.Ordinal));

        var settings = game.Find("SettingsDialog").RequireComponent<Animator>();
        settings.Play(AnimationNames.settings_menu_show);
        game.RunFor(0.6);
        Check(game, $"{theme} settings", failures);
        settings.Play(AnimationNames.settings_menu_hide);
        game.RunFor(0.6);

        var menu = MainMenuManager.Instance!;
        menu.mainMenuAnimator.Play(AnimationNames.rate_menu_show);
        game.RunFor(0.6);
        Check(game, $"{theme} rating", failures);
        // Feedback follows the rating on the same animator with no hide in between; the one
        // rate_menu_hide comes after both.
        menu.mainMenuAnimator.Play(AnimationNames.feedback_show);
        game.RunFor(0.6);
        Check(game, $"{theme} feedback", failures);
        menu.mainMenuAnimator.Play(AnimationNames.rate_menu_hide);
        game.RunFor(0.6);

        foreach (var dialog in new[]
                 {
                     "StatisticsDialog", "SureDialog", "SignOutDialog", "ReviewDialog", "LeaderboardScreen", "AchievementsScreen",
                     "SignInDialog", "AddQuestionDialog", "BugReportDialog",
                 })
        {
            Shown(game, dialog, $"{theme} {dialog}", failures);
        }

        // The sheet is left open, which is harmless only because it is the last state of this
        // test. A state added after it would have to close it first.
        game.In(() => ShareSheet.Instance!.Open(null, "Ladder Quiz", "I won $5.000 in Ladder Quiz!"));
        game.RunFor(0.6);
        Check(game, $"{theme} share sheet", failures);

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Distinct()));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Every_state_of_the_game_screen(bool dark, bool narrow)
    {
        using var game = Start(dark, narrow);
        var failures = new List<string>();
        var theme = (dark ? "dark" : "light") + (narrow ? " 4:3" : " 16:9");
        var seen = new HashSet<string>();
        game.Click("PlayButton");
        game.RunFor(4);
        Check(game, $"{theme} question", failures, seen);

        // Only the narrow runs open the ladder through its button. The second click puts the panel
        // away again before the next states are measured.
        if (narrow)
        {
            game.Click("MoneyTreeButton");
            game.RunFor(0.5);
            Check(game, $"{theme} ladder panel", failures, seen);
            game.Click("MoneyTreeButton");
            game.RunFor(0.5);
        }

        // Resting the pointer on the button without a click is what brings up the tooltip.
        game.Scene.Input.Pointer = game.Find("PollButton").WorldRect.Center;
        game.Step();
        Check(game, $"{theme} tooltip", failures, seen);
        game.Click("PollButton");
        game.RunFor(1);
        Check(game, $"{theme} audience poll", failures, seen);
        // Takes the pointer off the screen, so that no hover tooltip is left over the states that
        // follow.
        game.Scene.Input.Pointer = new Vector2(-1, -1);
        game.Click("ExpertButton");
        game.RunFor(1.5);
        Check(game, $"{theme} expert", failures, seen);
        game.Click("CloseExpertButton");
        game.RunFor(0.5);
        // The first press of Back opens the walk-away dialog and the second one closes it, so play
        // goes on with the same question.
        game.PressBack();
        game.RunFor(0.5);
        Check(game, $"{theme} walk-away dialog", failures, seen);
        game.PressBack();
        game.RunFor(0.5);

        // The chosen answer, then the right one lit.
        game.Click(CorrectButton);
        // The waits pick out moments of one sequence: at 0.6 seconds the choice is marked, at 1.8
        // the right answer is lit, and 2.5 seconds later the next question can be answered. If the
        // game's timing changes, these numbers must follow, or Check measures another state under
        // the old name.
        game.RunFor(0.6);
        Check(game, $"{theme} chosen answer", failures, seen);
        game.RunFor(1.2);
        Check(game, $"{theme} right answer", failures, seen);
        game.RunFor(2.5);

        // A wrong answer shows the right one beside it, then the second chance and its line.
        game.Click(WrongButton);
        game.RunFor(1.8);
        Check(game, $"{theme} wrong answer", failures, seen);
        game.RunFor(1.0);
        Check(game, $"{theme} second chance", failures, seen);
        game.RunFor(2);
        // The second chance is spent by now, so another wrong answer ends the game and brings the
        // screen with AgainButton.
        game.Click(WrongButton);
        game.RunFor(3);
        Check(game, $"{theme} lost", failures, seen);

        // The guaranteed-sum line on reaching level 6, the walk-away ending and the million.
        game.Click("AgainButton");
        game.RunFor(4);
        // Four levels are answered and continued here. The fifth is answered on its own below,
        // because the guaranteed-sum line must be caught before play moves on to level 6.
        for (var level = 1; level <= 4; level++)
        {
            AnswerRightAndContinue(game);
        }

        Answer(game, right: true);
        var fireProof = game.Find("FireProof");
        // Waits for the line to be almost opaque, for at most 6 seconds, since text measured
        // halfway through its fade would show a lower contrast than the player finally gets.
        game.RunUntil(() => fireProof.Alpha >= 0.99f, 6, "the guaranteed-sum line");
        Check(game, $"{theme} guaranteed sum", failures, seen);
        game.RunFor(4);
        game.PressBack();
        game.RunFor(0.5);
        game.Click("TakeMoneyButton");
        game.RunFor(0.6);
        Check(game, $"{theme} walked away", failures, seen);
        // The ending dialogs are swapped by hand, which spares the test from playing every level
        // up to the million.
        game.Find("GameOverDialog").SetActive(false);
        game.Find("WonGameDialog").SetActive(true);
        game.RunFor(0.6);
        Check(game, $"{theme} won", failures, seen);

        // Both lines show only for a while, and Check is content with any text on the screen.
        // Without these two assertions a mistimed wait could skip the hint or the tooltip and the
        // test would still pass.
        Assert.Contains(game.In(() => Engine.Platform.PlatformServices.Localization.Get(Phrases.second_chance_hint)), seen);
        Assert.Contains(game.In(() => Engine.Platform.PlatformServices.Localization.Get(Phrases.tip_poll)), seen);
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Distinct()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_screen_of_a_duel(bool dark)
    {
        using var game = Start(dark);
        var failures = new List<string>();
        var theme = dark ? "dark" : "light";
        game.Click("DuelMenuButton");
        game.RunFor(0.6);
        Check(game, $"{theme} duel menu", failures);
        DuelSteps.SearchAlone(game);
        game.RunFor(0.5);
        Check(game, $"{theme} searching", failures);
        // The search has to be measured before this, because the rival's arrival ends it and lets
        // the duel begin.
        var rival = game.Realtime.OpponentEnters("Rival", new Realtime.RealtimeTable().Set("avatar", "").Set("score_duel", "3"));
        game.Step();
        DuelSteps.RunUntilAnswering(game);
        Check(game, $"{theme} duel question", failures);
        DuelSteps.Answer(game, DuelSteps.Right);
        game.RunFor(0.5);
        Check(game, $"{theme} duel answered", failures);

        // The three dialogs are laid over the answered question one after another, so a single
        // duel covers giving up, winning and losing without being played to an end.
        Shown(game, "GiveUpDialog", $"{theme} give up", failures);
        Shown(game, "WinDialog", $"{theme} won duel", failures);
        Shown(game, "LoseDialog", $"{theme} lost duel", failures);
        _ = rival;
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Distinct()));
    }
}
