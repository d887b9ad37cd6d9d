using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Single;

/// <summary>One answer button: its answer text, its letter label, and the audience-poll bar with its percentage.</summary>
public sealed class AnswerButton : Component
{
    public Text textView { get; set; } = null!;

    public Text label { get; set; } = null!;

    public Button btn { get; set; } = null!;

    public Slider statictic_slider { get; set; } = null!;

    public GameObject statictic_slider_left_bg { get; set; } = null!;

    /// <summary>The button's letter; also named by the expert.</summary>
    public string game_label_button { get; set; } = "";

    public string answerText { get; private set; } = "";

    public void setText(string answer)
    {
        answerText = answer;
        textView.Value = answer;
    }

    public string getText() => answerText;

    public string getLabel() => game_label_button;

    public void setInteractable(bool value)
    {
        btn.Interactable = value;
        ButtonsClickAnimator.Instance?.setInteractable(value);
    }

    /// <summary>One growth step of the poll bar; the label shows the truncated percentage.</summary>
    public void setStatistic(float value)
    {
        ShowBar(true);
        statictic_slider.SetValue(statictic_slider.Value + value, notify: false);
        label.Value = ((int)(statictic_slider.Value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The final poll figure, in the shortest float form (0.375 shows 37.5%).</summary>
    public void setTotalTextStatistic(float value)
    {
        statictic_slider.SetValue(value, notify: false);
        var percent = statictic_slider.Value * 100f;
        label.Value = percent.ToString("G7", CultureInfo.InvariantCulture) + "%";
    }

    public void resetStatistic()
    {
        label.Value = game_label_button;
        statictic_slider.SetValue(0, notify: false);
        ShowBar(false);
    }

    public void playTick() => AudioManager.Instance?.playTick();

    private void ShowBar(bool shown)
    {
        statictic_slider.GameObject.SetActive(shown);
        statictic_slider_left_bg.SetActive(shown);
    }
}
