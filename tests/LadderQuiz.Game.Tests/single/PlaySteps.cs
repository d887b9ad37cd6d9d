using LadderQuiz.Core;
using LadderQuiz.Single;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Single;

/// <summary>Steps of a single-player game on the headless host.</summary>
internal static class PlaySteps
{
    private static readonly string[] Letters = ["A", "B", "C", "D"];

    /// <param name="narrow">Play in a 4:3 window, where the prize ladder is a panel the ladder button opens.</param>
    public static HeadlessGame StartGame(bool narrow = false)
    {
        var game = new HeadlessGame();
        if (narrow)
        {
            (game.Screen.Width, game.Screen.Height) = (1024, 768);
        }

        game.Step(3);
        game.Click("PlayButton");
        game.RunFor(0.5);
        return game;
    }

    public static string CorrectButton => $"Answer{Letters[QuestionsManager.Instance!.correct_answer_index]}";

    public static string WrongButton => $"Answer{Letters[(QuestionsManager.Instance!.correct_answer_index + 1) % 4]}";

    /// <summary>Presses an answer and returns the game time of the frame that took the press.</summary>
    public static double Answer(HeadlessGame game, bool right)
    {
        game.Click(right ? CorrectButton : WrongButton);
        return game.Time;
    }

    /// <summary>Answers right and waits until the next question is shown and unlocked.</summary>
    public static void AnswerRightAndContinue(HeadlessGame game)
    {
        Answer(game, right: true);
        game.RunFor(3.8);
    }

    /// <summary>Frames between a press and a later time, at 60 frames per second.</summary>
    public static int FramesAfter(double pressTime, double time) => (int)Math.Round((time - pressTime) * 60);
}
