using System.Collections;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Services;

/// <summary>The red blink of a form field that fails its check: red, white, red, white, 0.2 s apart on game time.</summary>
public static class FieldBlink
{
    public static readonly Color redColor = new(0.875f, 0.275f, 0.094f, 1f);
    public static readonly Color white = new(1f, 1f, 1f, 1f);

    public static IEnumerator Blink(Image background)
    {
        background.Color = redColor;
        yield return new WaitForSeconds(0.2);
        background.Color = white;
        yield return new WaitForSeconds(0.2);
        background.Color = redColor;
        yield return new WaitForSeconds(0.2);
        background.Color = white;
    }
}
