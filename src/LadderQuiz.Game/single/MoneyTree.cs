using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>Shows the prize that the current question is worth.</summary>
public sealed class MoneyTree : Component
{
    /// <summary>The text that shows the prize of the current question.</summary>
    public Text? money_text { get; set; }

    public string CurrentMoney { get; private set; } = "";

    public void setMoney(string text)
    {
        CurrentMoney = text;
        if (money_text is not null)
        {
            money_text.Value = text;
        }
    }
}
