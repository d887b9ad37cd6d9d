/*
 * Fills the question and the answer buttons with long made-up text and checks that it fits, in
 * both the wide and the narrow layout. The text is set directly on the live QuestionsManager, then
 * a step and a draw produce the layouts that are read.
 */
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;
using static LadderQuiz.Game.Tests.Single.PlaySteps;

namespace LadderQuiz.Game.Tests.Single;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_longest_questions_and_answers_the_banks_allow_fit_without_clipping(bool narrow)
    {
        using var game = StartGame(narrow);
        var words = "Which of these winter traditions, celebrated for centuries in many northern countries and still kept in villages today, involves".Split(' ');
        // Repeats the 19 words and cuts at 270 characters; TrimEnd drops a space left at the cut.
        // The answers below take each seventh word, which mixes their order, and are cut at 58.
        var question = string.Join(' ', Enumerable.Range(0, 60).Select(i => words[i % words.Length]))[..270].TrimEnd();
        var answer = string.Join(' ', Enumerable.Range(0, 20).Select(i => words[(i * 7) % words.Length]))[..58].TrimEnd();
        var questions = QuestionsManager.Instance!;
        questions.question_text.Value = question;
        foreach (var button in questions.Buttons)
        {
            button.setText(answer);
        }

        game.Step();
        var texts = game.Draw();
        Assert.True(questions.question_text.LastLayout!.Fits, "the question fits its panel");
        Assert.All(questions.Buttons, b => Assert.True(b.textView.LastLayout!.Fits, $"answer {b.game_label_button} fits its plate"));
        Assert.True(questions.question_text.LastLayout.FontSize >= 16);
        Assert.Contains(texts.Texts, t => question.Contains(t.Trim(), StringComparison.Ordinal));
    }
}
