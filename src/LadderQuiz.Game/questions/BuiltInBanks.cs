namespace LadderQuiz.Questions;

/// <summary>One game's built-in banks (each game reads them from its own assets folder, on first use).</summary>
internal sealed class BuiltInBanks
{
    public RowBank Russian { get; set; } = new("russian");

    public RowBank Holiday { get; set; } = new("holiday");
}
