using LadderQuiz.Core;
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

    /// <summary>The caption over the prize: it says so when nothing was won.</summary>
    public LocalizedText? prize_caption { get; set; }

    public void setPrize(string value)
    {
        prize_money_text.Value = value;
        if (prize_caption is not null)
        {
            prize_caption.Key = Ladder.IsNothingWon(value) ? Phrases.dialog_prize_none : Phrases.dialog_prize_caption;
        }
    }

    public string getPrize() => prize_money_text.Value;
}
