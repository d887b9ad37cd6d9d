/*
 * Draws both diagonals twice inside a clip, white and then red, with stroke widths scaled to the
 * rectangle's height. The clip cuts off line ends that overshoot the edges.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>The union flag's diagonal cross: broad white strokes with thin red ones along them, kept within the flag.</summary>
public sealed class FlagDiagonals : Graphic
{
    public FlagDiagonals() => RaycastTarget = false;

    public Color Red { get; set; } = Color.FromHex("#C8102E");

    public override void Draw(DrawList list, Rect rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(list);
        var white = Effective(tint);
        var red = Red.Multiply(tint) with { A = Red.A * white.A };
        list.Add(new DrawCommand(DrawKind.Clip, rect, Color.Clear));
        // Order matters: red must land on top of white. At height 60 the strokes are 12 and 5
        // wide.
        foreach (var (width, color) in new[] { (rect.Height / 5, white), (rect.Height / 12, red) })
        {
            list.Add(new DrawCommand(DrawKind.Line, new Rect(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), color, Radius: width));
            // The negative height makes this line rise, from 2 below the bottom left to 2 above
            // the top right.
            list.Add(new DrawCommand(DrawKind.Line, new Rect(rect.X - 2, rect.Bottom + 2, rect.Width + 4, -rect.Height - 4), color, Radius: width));
        }

        list.Add(new DrawCommand(DrawKind.Clip, default, Color.Clear));
    }
}
