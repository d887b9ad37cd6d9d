using LadderQuiz.Questions;

namespace LadderQuiz.Testing;

/// <summary>Small question banks for tests, so no test depends on the shipped content.</summary>
public static class QuestionFixtures
{
    /// <summary>Level n holds two rows whose correct answer is "Right n" and wrong ones "Wrong n.1".."Wrong n.3".</summary>
    public static RowBank Ladder(string name = "fixture") => RowBank.FromLevels(name,
        [.. Enumerable.Range(1, RowBank.Levels).Select(level => new[]
        {
            $"Question {level} one?@Right {level}@Wrong {level}.1@Wrong {level}.2@Wrong {level}.3@",
            $"Question {level} two?@Right {level}@Wrong {level}.1@Wrong {level}.2@Wrong {level}.3@",
        })]);
}
