using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Game.Tests.Menus;

/// <summary>
/// The WCAG contrast of every text of a draw list against what is drawn under it: each earlier shape that covers
/// a point of the text is blended in order over the window's surround (gradients, glows and pictures read at that
/// point), at the corners and the middle of the text's box; the worst point counts.
/// </summary>
internal static class TextContrast
{
    /// <summary>The window's own colour where nothing is drawn.</summary>
    private static readonly Color Surround = new(6 / 255f, 8 / 255f, 30 / 255f);

    public readonly record struct Finding(string Text, float Size, double Ratio, double Needed, Color Fore, Color Back);

    /// <summary>4.5:1, or 3:1 for text drawn at 24 canvas units or more.</summary>
    public static double Needed(float fontSize) => fontSize >= 24 ? 3.0 : 4.5;

    public static List<Finding> Measure(DrawList list)
    {
        var commands = list.Commands;
        var findings = new List<Finding>();
        for (var i = 0; i < commands.Count; i++)
        {
            var text = commands[i];
            if (text.Kind != DrawKind.Text || IsShadow(commands, i) || text.Color.A < 0.05f || string.IsNullOrWhiteSpace(text.Text))
            {
                continue;
            }

            Finding? worst = null;
            foreach (var point in Samples(text.Rect))
            {
                var back = Background(commands, i, point);
                var fore = Blend(text.Color, back);
                var ratio = Ratio(fore, back);
                if (worst is null || ratio < worst.Value.Ratio)
                {
                    worst = new Finding(text.Text!, text.FontSize, ratio, Needed(text.FontSize), fore, back);
                }
            }

            findings.Add(worst!.Value);
        }

        return findings;
    }

    // The shadow the text widget draws first: the same run again, one step down and right, just before the text.
    private static bool IsShadow(IReadOnlyList<DrawCommand> commands, int i)
    {
        if (i + 1 >= commands.Count)
        {
            return false;
        }

        var (a, b) = (commands[i], commands[i + 1]);
        return b.Kind == DrawKind.Text && b.Text == a.Text && b.FontSize == a.FontSize && a.Rect.X > b.Rect.X && a.Rect.Y > b.Rect.Y
               && a.Rect.X - b.Rect.X < 4 && a.Rect.Y - b.Rect.Y < 4;
    }

    private static IEnumerable<(float X, float Y)> Samples(Rect r)
    {
        // The glyphs' body: a little in from the box's edges (the box holds the line's full height).
        var (x0, x1) = (r.X + (r.Width * 0.1f), r.Right - (r.Width * 0.1f));
        var (y0, y1) = (r.Y + (r.Height * 0.3f), r.Bottom - (r.Height * 0.3f));
        return [(x0, y0), (x1, y0), (x0, y1), (x1, y1), (r.Center.X, r.Center.Y)];
    }

    private static Color Background(IReadOnlyList<DrawCommand> commands, int before, (float X, float Y) p)
    {
        var back = Surround;
        Rect? clip = null;
        for (var i = 0; i < before; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Clip)
            {
                clip = c.Rect.Width > 0 && c.Rect.Height > 0 ? c.Rect : null;
                continue;
            }

            if (clip is { } k && !k.Contains(new System.Numerics.Vector2(p.X, p.Y)))
            {
                continue;
            }

            if (PaintAt(c, p) is { } paint)
            {
                back = Blend(paint, back);
            }
        }

        return back;
    }

    /// <summary>The colour a shape lays at a point (alpha included), or null where it lays nothing.</summary>
    private static Color? PaintAt(in DrawCommand c, (float X, float Y) p)
    {
        var r = c.Rect;
        var inBox = p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;
        if (!inBox)
        {
            return null;
        }

        switch (c.Kind)
        {
            case DrawKind.Rect:
                return Vertical(c, p.Y);
            case DrawKind.Lozenge:
                var point = Math.Min(r.Height * 0.42f, r.Width / 4);
                var dy = Math.Abs(p.Y - r.Center.Y) / (r.Height / 2);
                var inset = point * (1 - dy);
                return p.X >= r.X + inset && p.X <= r.Right - inset ? Vertical(c, p.Y) : null;
            case DrawKind.Ellipse:
                return Distance(r, p) <= 1 ? c.Color : null;
            case DrawKind.Glow:
                var d = Distance(r, p);
                return d < 1 ? c.Color with { A = c.Color.A * (1 - d) } : null;
            case DrawKind.Picture when c.Picture is { } picture:
                var px = Math.Clamp((int)((p.X - r.X) / r.Width * picture.Width), 0, picture.Width - 1);
                var py = Math.Clamp((int)((p.Y - r.Y) / r.Height * picture.Height), 0, picture.Height - 1);
                var o = ((py * picture.Width) + px) * 4;
                var pixel = new Color(picture.Pixels[o] / 255f, picture.Pixels[o + 1] / 255f, picture.Pixels[o + 2] / 255f, picture.Pixels[o + 3] / 255f);
                return pixel.Multiply(c.Color);
            default:
                // Strokes, rings and outlines are lines beside the text, not the ground it stands on.
                return null;
        }
    }

    private static float Distance(Rect r, (float X, float Y) p)
    {
        var nx = (p.X - r.Center.X) / (r.Width / 2);
        var ny = (p.Y - r.Center.Y) / (r.Height / 2);
        return MathF.Sqrt((nx * nx) + (ny * ny));
    }

    private static Color Vertical(in DrawCommand c, float y)
    {
        if (c.Color2.A <= 0)
        {
            return c.Color;
        }

        var t = Math.Clamp((y - c.Rect.Y) / c.Rect.Height, 0, 1);
        return new Color(Lerp(c.Color.R, c.Color2.R, t), Lerp(c.Color.G, c.Color2.G, t), Lerp(c.Color.B, c.Color2.B, t), Lerp(c.Color.A, c.Color2.A, t));
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Color Blend(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0, 1);
        return new Color(
            (Math.Clamp(top.R, 0, 1) * a) + (under.R * (1 - a)),
            (Math.Clamp(top.G, 0, 1) * a) + (under.G * (1 - a)),
            (Math.Clamp(top.B, 0, 1) * a) + (under.B * (1 - a)));
    }

    public static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));

    private static double Channel(float v)
    {
        var s = Math.Clamp(v, 0, 1);
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
