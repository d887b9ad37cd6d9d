namespace LadderQuiz.Single;

/// <summary>What the expert's call draws: which portrait answers, which wrong answer it may name, how sure it is, and its sentence.</summary>
public readonly record struct ExpertAnswer(int Picture, int Named, string Mode);

/// <summary>
/// The expert call's draws, all from one generator: the portrait, the wrong answer named when not sure, the
/// mode (a draw of bound 30 − level: 0 wrong, 1 not sure, anything else right) and the sentence's template.
/// </summary>
public sealed class ExpertCall(Random random)
{
    /// <param name="pictures">How many portraits there are.</param>
    /// <param name="wrongAnswers">How many wrong answers are still shown (none: the right one is named).</param>
    public ExpertAnswer Call(int pictures, int wrongAnswers, int level)
    {
        var picture = random.Next(pictures);
        var named = wrongAnswers == 0 ? -1 : random.Next(wrongAnswers);
        var mode = Mode(random.Next(30 - level));
        return new ExpertAnswer(picture, named, mode);
    }

    /// <summary>The sentence of a mode naming the right letter <paramref name="right"/> and the wrong one <paramref name="wrong"/>.</summary>
    public string Sentence(string mode, string right, string wrong) => GameVariables.getAnswer(mode, right, wrong, random);

    /// <summary>The expert's mode for a draw m of bound 30 − level: 0 wrong, 1 not sure, else right.</summary>
    public static string Mode(int m) => m switch
    {
        0 => "wrong",
        1 => "notsure",
        _ => "right",
    };
}
