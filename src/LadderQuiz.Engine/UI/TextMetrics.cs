namespace LadderQuiz.Engine.UI;

/// <summary>Measures text as the renderer will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> canvas units.</summary>
    float Measure(string text, float size, bool bold);
}

/// <summary>
/// The measurer layout uses: the current game's (see <see cref="GameContext.TextMeasurer"/>). Headless runs keep the approximate one; the desktop host installs one that
/// asks the real font.
/// </summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer
    {
        get => GameContext.Current.TextMeasurer;
        set => GameContext.Current.TextMeasurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.22f;
}

/// <summary>Widths from average glyph proportions: close enough to wrap and fit without a font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float size, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        float units = 0;
        foreach (var c in text)
        {
            units += c switch
            {
                ' ' => 0.26f,
                'i' or 'l' or 'j' or 't' or 'f' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'Ж' or 'ш' or 'щ' or 'ж' or 'Ю' or 'ю' => 0.85f,
                _ when char.IsUpper(c) => 0.66f,
                _ when char.IsDigit(c) => 0.57f,
                _ => 0.54f,
            };
        }

        return units * size * (bold ? 1.05f : 1f);
    }
}
