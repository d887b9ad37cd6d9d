namespace LadderQuiz.BankLint;

/// <summary>One broken rule: the file (relative to the assets folder), where in it, the rule and what is wrong.</summary>
/// <param name="Where">A 1-based line number, "id N" for a bank-file record, or "-" for the whole file.</param>
public sealed record Finding(string File, string Where, string Rule, string Detail)
{
    public override string ToString() => $"{File}:{Where}: {Rule}: {Detail}";
}

/// <summary>The rule names the linter reports; tests and writers match on these.</summary>
public static class Rules
{
    public const string Missing = "missing";
    public const string Stray = "stray file";
    public const string Encoding = "encoding";
    public const string LineEnds = "line ends";
    public const string FinalNewline = "no final newline";
    public const string EmptyLine = "empty line";
    public const string TrailingAt = "no trailing @";
    public const string RowShape = "row shape";
    public const string Json = "json";
    public const string Field = "field";
    public const string Id = "id";
    public const string Difficulty = "difficulty";
    public const string CorrectAnswer = "correctAnswer";
    public const string AtSign = "at sign";
    public const string LineBreak = "line break";
    public const string Control = "control character";
    public const string Markup = "markup";
    public const string Blank = "blank";
    public const string Empty = "empty";
    public const string SameAnswers = "same answers";
    public const string QuestionLength = "question length";
    public const string AnswerLength = "answer length";
    public const string Script = "script";
    public const string Count = "count";
    public const string Spread = "spread";
    public const string Duplicate = "duplicate";
    public const string Giveaway = "giveaway";
    public const string Typography = "typography";
    public const string ChangingFact = "changing fact";
}
