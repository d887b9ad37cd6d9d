using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>An end-of-game dialog that shows a prize text.</summary>
public sealed class GameDialog : Component
{
    /// <summary>A text field of the dialog (its message).</summary>
    public Text? text { get; set; }

    /// <summary>The field that shows the prize.</summary>
    public Text prize_money_text { get; set; } = null!;

    public void setPrize(string value) => prize_money_text.Value = value;

    public string getPrize() => prize_money_text.Value;
}
