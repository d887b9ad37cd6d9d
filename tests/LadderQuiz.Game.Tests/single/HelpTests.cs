/*
 * Checks the help texts by looking for their exact words among the draw commands of a headless
 * game. Phrase turns a key into the text to expect, PointAt moves the pointer and steps once, and
 * Drawn tells whether that text is on screen. Tips are raised by pointer hover and by keyboard
 * focus, while the second-chance line is raised by a wrong answer and leaves at the next answer or
 * after its own time. The tests first run the game for 4 seconds so that the question is ready.
 */
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

/// <summary>The lifelines' and the badge's tips, and the line that explains a second chance.</summary>
public sealed class HelpTests
{
    private static string Phrase(HeadlessGame game, string key) => game.In(() => Engine.Platform.PlatformServices.Localization.Get(key));

    /// <summary>
    /// Compares with the whole text of a single draw command, so a partly shown phrase does not
    /// count. It draws a new frame at each call.
    /// </summary>
    private static bool Drawn(HeadlessGame game, string text) => game.Draw().Commands.Any(c => c.Kind == DrawKind.Text && c.Text == text);

    /// <summary>
    /// The step is needed for the new pointer position to be processed; without it the next draw
    /// would still show the old hover state.
    /// </summary>
    private static void PointAt(HeadlessGame game, Vector2 point)
    {
        game.Scene.Input.Pointer = point;
        game.Step();
    }

    private static Vector2 CenterOf(HeadlessGame game, string name) => game.Find(name).WorldRect.Center;

    [Theory]
    [InlineData("FiftyFiftyButton", Phrases.tip_fifty)]
    [InlineData("PollButton", Phrases.tip_poll)]
    [InlineData("ExpertButton", Phrases.tip_expert)]
    [InlineData("SwapButton", Phrases.tip_swap)]
    [InlineData("SecondChance", Phrases.tip_second_chance)]
    public void Hovering_a_control_shows_its_tip_under_it_on_the_canvas_and_leaving_hides_it(string control, string key)
    {
        using var game = StartGame();
        game.RunFor(4);
        var tip = Phrase(game, key);
        Assert.False(Drawn(game, tip));

        PointAt(game, CenterOf(game, control));
        Assert.True(Drawn(game, tip), $"the tip of {control} shows on hover");
        // Both rectangles are read while the tip is up, because the panel is placed according to
        // the control under the pointer.
        var panel = game.Find("Tooltip").WorldRect;
        var target = game.Find(control).WorldRect;
        Assert.True(panel.Y > target.Bottom, "the tip sits under its control");
        Assert.True(panel.X >= 0 && panel.Right <= 1280, "the tip stays on the canvas");
        Assert.True(game.Find("Tooltip", "Text").RequireComponent<Text>().LastLayout!.Fits, "the tip's text fits");

        // A point low on the canvas, away from the five controls, where no tip is expected.
        PointAt(game, new Vector2(640, 700));
        Assert.False(Drawn(game, tip));
    }

    [Fact]
    public void The_keyboard_focus_shows_the_tip_of_a_lifeline_and_of_the_badge()
    {
        using var game = StartGame();
        game.RunFor(4);
        var seen = new HashSet<string>();
        var tips = new[] { Phrases.tip_fifty, Phrases.tip_poll, Phrases.tip_expert, Phrases.tip_swap, Phrases.tip_second_chance }
            .Select(k => Phrase(game, k)).ToList();
        // Twenty presses leave room for focus to pass over controls without a tip. Such a stop
        // shows no tip and is skipped; a stop with one is recorded, and Tooltips must name the
        // same control as the focus.
        for (var i = 0; i < 20; i++)
        {
            game.PressKey(Key.Tab);
            var focus = game.Scene.Events.KeyboardFocus?.GameObject.Name;
            var texts = game.Draw().Texts.ToList();
            var shown = tips.Where(texts.Contains).ToList();
            Assert.True(shown.Count <= 1, "one tip at a time");
            if (shown.Count == 1)
            {
                seen.Add(focus!);
                Assert.Equal(game.Find("GameScreen").RequireComponent<Tooltips>().Showing?.Name, focus);
            }
        }

        // A set has no order, so the names are sorted before comparing. The exact list proves both
        // that the five controls are reached and that nothing else brings up a tip.
        Assert.Equal(["ExpertButton", "FiftyFiftyButton", "PollButton", "SecondChance", "SwapButton"], seen.Order());
    }

    [Fact]
    public void A_used_lifeline_still_explains_itself_but_no_tip_shows_through_a_dialog()
    {
        using var game = StartGame();
        game.RunFor(4);
        // Uses the lifeline up, so that the hover below meets it in its spent state.
        game.Click("FiftyFiftyButton");
        game.RunFor(0.5);
        PointAt(game, CenterOf(game, "FiftyFiftyButton"));
        Assert.True(Drawn(game, Phrase(game, Phrases.tip_fifty)), "a used lifeline still has its tip");

        game.Click("WalkAwayButton");
        game.RunFor(0.5);
        PointAt(game, CenterOf(game, "PollButton"));
        Assert.False(Drawn(game, Phrase(game, Phrases.tip_poll)), "the walk-away dialog covers the lifelines");
    }

    [Fact]
    public void The_second_chance_is_explained_when_taken_and_the_line_goes_at_the_next_answer()
    {
        using var game = StartGame();
        game.RunFor(4);
        var line = Phrase(game, Phrases.second_chance_hint);
        Assert.False(Drawn(game, line));

        var press = Answer(game, right: false);
        game.RunUntil(() => game.BroadcastNames.Contains(GameEvent.GAME_PLAYER_REWARDED));
        game.Step();
        Assert.True(Drawn(game, line), "shown as the second chance is taken");
        // Runs to 3.7 seconds after the answer, whatever the wait for the reward took: if 1.5
        // seconds have gone by, 2.2 remain. A fixed wait would drift with the timing of the
        // reveal.
        game.RunFor(3.7 - (game.Time - press));
        Assert.True(Drawn(game, line), "still shown over the new question");
        Assert.True(game.Find("SecondChanceHint", "Text").RequireComponent<Text>().LastLayout!.Fits);

        Answer(game, right: true);
        Assert.False(Drawn(game, line), "gone at the next answer");
        game.RunFor(4);

        // The second wrong answer of the game ends it: no second chance, no line.
        Answer(game, right: false);
        game.RunFor(3);
        Assert.Contains(GameEvent.GAME_LOSE, game.BroadcastNames);
        Assert.False(Drawn(game, line));
    }

    [Fact]
    public void The_line_leaves_by_itself_when_the_player_takes_a_while()
    {
        using var game = StartGame();
        game.RunFor(4);
        Answer(game, right: false);
        game.RunFor(2.5);
        var line = Phrase(game, Phrases.second_chance_hint);
        Assert.True(Drawn(game, line));
        // The line is already up at this point, so waiting its full display time again is enough
        // to pass its end.
        game.RunFor(SecondChanceHint.ShownSeconds);
        Assert.False(Drawn(game, line));
    }
    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("French")]
    [InlineData("Spanish")]
    [InlineData("Russian")]
    public void Every_tip_and_the_second_chance_line_fit_their_boxes_in_every_language(string language)
    {
        using var game = new HeadlessGame(interfaceLanguage: language);
        game.Step(3);
        game.Click("PlayButton");
        game.RunFor(4);
        // One Text serves the five controls, so it is fetched once and its layout is read again
        // after each hover.
        var tip = game.Find("Tooltip", "Text").RequireComponent<Text>();
        foreach (var control in new[] { "FiftyFiftyButton", "PollButton", "ExpertButton", "SwapButton", "SecondChance" })
        {
            PointAt(game, CenterOf(game, control));
            game.Draw();
            // Fitting alone could be reached by shrinking the text, so a smallest font size is
            // required as well: 18 here and 16 for the second-chance line.
            Assert.True(tip.LastLayout!.Fits && tip.LastLayout.FontSize >= 18, $"the tip of {control} fits at a readable size: \"{tip.Value}\"");
            var box = game.Find("Tooltip").WorldRect;
            Assert.True(box.X >= 0 && box.Right <= 1280);
        }

        // Takes the pointer off the last control, so its tip is not up while the second-chance
        // line is measured.
        PointAt(game, new Vector2(640, 700));
        var line = game.Find("SecondChanceHint", "Text").RequireComponent<Text>();
        Answer(game, right: false);
        game.RunFor(2.5);
        game.Draw();
        Assert.True(line.LastLayout!.Fits && line.LastLayout.FontSize >= 16, $"the second-chance line fits at a readable size: \"{line.Value}\" at {line.LastLayout.FontSize}");
    }
}
