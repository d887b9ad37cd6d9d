using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>Which mark an answer plate shows after the reveal.</summary>
public enum AnswerMarkKind
{
    Tick,
    Cross,
}

/// <summary>
/// The tick of a right answer or the cross of a wrong one, drawn as strokes with round ends, so right and
/// wrong read by shape as well as by colour.
/// </summary>
public sealed class AnswerMark : Graphic
{
    public AnswerMarkKind Kind { get; set; }

    /// <summary>Stroke width as a share of the mark's size.</summary>
    public float Weight { get; set; } = 0.16f;

    public AnswerMark() => RaycastTarget = false;

    public override void Draw(DrawList list, Rect rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        var color = Effective(tint);
        var size = MathF.Min(rect.Width, rect.Height);
        var x = rect.X + ((rect.Width - size) / 2);
        var y = rect.Y + ((rect.Height - size) / 2);
        var width = size * Weight;
        if (Kind == AnswerMarkKind.Tick)
        {
            Stroke(list, x + (size * 0.12f), y + (size * 0.55f), x + (size * 0.40f), y + (size * 0.82f), width, color);
            Stroke(list, x + (size * 0.40f), y + (size * 0.82f), x + (size * 0.88f), y + (size * 0.20f), width, color);
        }
        else
        {
            Stroke(list, x + (size * 0.18f), y + (size * 0.18f), x + (size * 0.82f), y + (size * 0.82f), width, color);
            Stroke(list, x + (size * 0.82f), y + (size * 0.18f), x + (size * 0.18f), y + (size * 0.82f), width, color);
        }
    }

    private static void Stroke(DrawList list, float x1, float y1, float x2, float y2, float width, Color color) =>
        list.Add(new DrawCommand(DrawKind.Line, new Rect(x1, y1, x2 - x1, y2 - y1), color, Radius: width));
}
