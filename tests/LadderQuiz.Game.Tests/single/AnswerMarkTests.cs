using LadderQuiz.Engine.UI;
using LadderQuiz.Testing;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

public sealed class AnswerMarkTests
{
    private static int StrokesIn(HeadlessGame game, string button)
    {
        var rect = game.Find(button).WorldRect;
        return game.Draw().Commands.Count(c => c.Kind == DrawKind.Line && rect.Contains(new System.Numerics.Vector2(c.Rect.X, c.Rect.Y)));
    }

    [Fact]
    public void The_reveal_marks_right_with_a_tick_and_wrong_with_a_cross_drawn_as_strokes()
    {
        using var game = StartGame();
        game.RunFor(4);
        var right = CorrectButton;
        var wrong = WrongButton;
        Assert.Equal(0, StrokesIn(game, right));

        Answer(game, right: false);
        game.RunFor(1.6);

        // Two strokes each, over a dark stroke of the same shape: the cross on the choice, the tick on the right answer.
        Assert.Equal(4, StrokesIn(game, wrong));
        Assert.Equal(4, StrokesIn(game, right));
    }
}
