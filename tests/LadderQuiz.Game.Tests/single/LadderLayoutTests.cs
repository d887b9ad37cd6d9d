/*
 * Checks the two forms of the prize ladder: a column beside the question when the window is wide
 * enough, and a panel opened by a button or key when it is not. LadderLayout.WideEnough makes the
 * choice from the window size, and the other tests look at its results in a running game through
 * world rectangles. Overlap and Inside do the geometry on the canvas. Waits of 0.4 seconds or more
 * let the opening and closing animations finish before visibility is read.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

/// <summary>The prize ladder beside the question in wide windows, and a panel that closes by itself in narrow ones.</summary>
public sealed class LadderLayoutTests
{
    private static readonly string[] Answers = ["AnswerA", "AnswerB", "AnswerC", "AnswerD"];

    /// <summary>
    /// The limit is close to 16:9, about 1.778, with a little slack: 1279 by 720 is 1.776 and still
    /// counts as wide, while 1270 by 720 is 1.764 and does not. The shape decides and not the size,
    /// so 1280 by 800 is narrow at 1.6. A window of 0 by 0 must give false.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1440, true)]
    [InlineData(1366, 768, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(1279, 720, true)]
    [InlineData(1270, 720, false)]
    [InlineData(1280, 800, false)]
    [InlineData(1024, 768, false)]
    [InlineData(800, 600, false)]
    [InlineData(720, 1280, false)]
    [InlineData(0, 0, false)]
    public void The_ladder_stays_in_view_from_sixteen_by_nine(int width, int height, bool wide) =>
        Assert.Equal(wide, LadderLayout.WideEnough(width, height));

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 100 and another starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static bool Inside(Rect r) => r.X >= 0 && r.Y >= 0 && r.Right <= RectTransform.CanvasWidth && r.Bottom <= RectTransform.CanvasHeight;

    private static Animator LadderAnimator(HeadlessGame game) => game.Find("MoneyTreePanel").RequireComponent<Animator>();

    [Fact]
    public void In_a_wide_window_the_ladder_is_drawn_beside_the_question_and_answers_without_covering_them()
    {
        using var game = StartGame();
        game.RunFor(4);
        var ladder = game.Find("MoneyTreePanel");
        Assert.True(ladder.Visible && Inside(ladder.WorldRect), "the ladder is shown on the canvas");
        Assert.False(game.Find("MoneyTreeButton").ActiveSelf, "no button for a ladder in view");
        foreach (var name in Answers.Append("QuestionPanel").Append("Lifelines"))
        {
            var rect = game.Find(name).WorldRect;
            Assert.True(Inside(rect), $"{name} is on the canvas");
            Assert.False(Overlap(rect, ladder.WorldRect), $"{name} is beside the ladder, not under it");
        }

        Assert.Contains(game.Draw().Texts, t => t == GameVariables.GetExitPrizeString(16));

        // The top row follows the column: the prize plate centred over the question, the badge between it and the
        // ladder, clear of the walk-away button.
        var (plate, question, badge) = (game.Find("MoneyPlate").WorldRect, game.Find("QuestionPanel").WorldRect, game.Find("SecondChance").WorldRect);
        // The centres are compared to one decimal, since they come from floating-point layout.
        Assert.Equal(question.X + (question.Width / 2), plate.X + (plate.Width / 2), 1);
        Assert.False(Overlap(badge, plate) || Overlap(badge, game.Find("WalkAwayButton").WorldRect) || Overlap(badge, ladder.WorldRect), "the badge stands clear");

        // The walk-away dialog and the next question leave it where it is.
        game.PressBack();
        game.RunFor(0.4);
        game.PressBack();
        game.RunFor(0.4);
        AnswerRightAndContinue(game);
        Assert.True(ladder.Visible);
        Assert.Equal(ladder.WorldRect, game.Find("MoneyTreePanel").WorldRect);
        // The panel's own level counts from zero: after one right answer it holds 1 while the
        // player is on level 2.
        Assert.Equal(2, game.Find("MoneyTreePanel").RequireComponent<MoneyTreeProgress>().current_lvl + 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_narrow_window_the_open_panel_closes_by_itself_when_the_next_question_shows(bool rightAnswer)
    {
        using var game = StartGame(narrow: true);
        game.RunFor(4);
        var panel = game.Find("MoneyTreePanel");
        Assert.False(panel.Visible, "a panel, closed at first");
        Assert.True(game.IsClickable(game.Find("MoneyTreeButton")));

        game.Click("MoneyTreeButton");
        game.RunFor(0.4);
        // Visibility and the animator's flag are checked together, because the panel stays visible
        // for a while after the flag has dropped and the closing animation runs.
        Assert.True(panel.Visible && LadderAnimator(game).GetBool(AnimationNames.open));

        // A right answer leads to the next level, a first wrong one to the second chance: a new question either way.
        var press = Answer(game, rightAnswer);
        var next = rightAnswer ? GameEvent.GAME_NEXT_LEVEL : GameEvent.GAME_CHANGE_QUESTION;
        // Only a broadcast later than the answer counts, so an earlier event of the same name
        // cannot end the wait too soon.
        game.RunUntil(() => game.Broadcasts.Any(b => b.Name == next && b.Time > press));
        Assert.True(panel.Visible, "open until the next question shows");
        game.RunFor(0.4);
        Assert.False(panel.Visible, "closed with the next question");
        Assert.False(LadderAnimator(game).GetBool(AnimationNames.open));

        // It still opens again on request.
        game.RunFor(1);
        game.PressKey(Key.L);
        game.RunFor(0.4);
        Assert.True(panel.Visible);
    }

    [Fact]
    public void Changing_the_window_between_shapes_moves_the_ladder_in_and_out_of_view_and_restores_the_panel_layout()
    {
        using var game = StartGame(narrow: true);
        game.RunFor(4);
        // ToArray takes the rectangles now; a lazy query would be evaluated after the resizes and
        // compare the layout with itself.
        var narrow = Answers.Select(a => game.Find(a).WorldRect).ToArray();
        var question = game.Find("QuestionPanel").WorldRect;

        // Widened while the panel is open: the ladder stays in view, and the walk-away dialog leaves it there.
        game.Click("MoneyTreeButton");
        game.RunFor(0.4);
        (game.Screen.Width, game.Screen.Height) = (1920, 1080);
        // One step after the size changes is all the layout gets, so it has to follow the window
        // within a frame.
        game.Step();
        Assert.True(game.Find("MoneyTreePanel").Visible);
        Assert.NotEqual(narrow[0], game.Find("AnswerA").WorldRect);
        game.PressBack();
        game.RunFor(0.5);
        game.PressBack();
        game.RunFor(0.5);
        Assert.True(game.Find("MoneyTreePanel").Visible);

        (game.Screen.Width, game.Screen.Height) = (1024, 768);
        game.Step();
        Assert.False(game.Find("MoneyTreePanel").Visible);
        Assert.True(game.Find("MoneyTreeButton").ActiveSelf);
        // The comparison is exact: going wide and back must restore the original positions, with
        // no offset left over.
        Assert.Equal(narrow, Answers.Select(a => game.Find(a).WorldRect).ToArray());
        Assert.Equal(question, game.Find("QuestionPanel").WorldRect);
    }
}
