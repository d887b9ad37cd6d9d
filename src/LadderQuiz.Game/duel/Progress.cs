using System.Globalization;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>A static ring gauge: a fraction 0..1 as a partly filled ring with the travelling dot and a percentage.</summary>
public sealed class Progress : Component
{
    public Image? field { get; set; }

    public Text? text { get; set; }

    public Image? dot_end { get; set; }

    public Image? dot_begin { get; set; }

    /// <summary>The fraction shown last.</summary>
    public float value { get; private set; }

    /// <summary>Shows <paramref name="value"/> (0..1): the percentage truncated toward zero, the ring filled that far, the dot at its end.</summary>
    public void setProgress(float value)
    {
        // A ratio from stored counters can be NaN (0 of 0) or stray outside 0..1; the gauge shows it as the nearest sensible value.
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        this.value = value;
        if (text is not null)
        {
            text.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", (int)(value * 100));
        }

        if (field is not null)
        {
            field.FillAmount = value;
        }

        DotChange(value);
    }

    public void DotChange(float amount) => RingDial.PlaceDot(dot_end, amount);
}
