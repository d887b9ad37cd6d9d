

namespace LadderQuiz.Engine.UI;

/// <summary>A component that draws into the frame's <see cref="DrawList"/>.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this graphic (and reaches the selectable it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into <paramref name="rect"/> with the object's accumulated tint and opacity.</summary>
    public abstract void Draw(DrawList list, Rect rect, Color tint);

    protected Color Effective(Color tint) => Color.Multiply(tint);
}

public enum ImageShape
{
    Rect,
    Lozenge,
    Ellipse,
    Glow,
    Sprite,

    /// <summary>A picture made in memory, <see cref="Image.Picture"/>.</summary>
    Picture,
}

/// <summary>
/// A picture or a drawn shape with a colour. <see cref="FillRadial"/> draws only the share
/// <see cref="FillAmount"/> of a ring, clockwise from the top.
/// </summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius of rectangles; ring thickness of radial fills.</summary>
    public float Radius { get; set; }

    /// <summary>Bottom colour of a vertical gradient; leave transparent for a flat fill.</summary>
    public Color GradientBottom { get; set; } = Color.Clear;

    /// <summary>Border colour drawn over the shape; transparent for none.</summary>
    public Color Border { get; set; } = Color.Clear;

    public float BorderWidth { get; set; } = 2;

    /// <summary>Path under assets/images for <see cref="ImageShape.Sprite"/>.</summary>
    public string? Sprite { get; set; }

    /// <summary>The picture for <see cref="ImageShape.Picture"/>; the renderer uploads it again whenever it changes.</summary>
    public Graphics.Picture? Picture { get; set; }

    /// <summary>The look last applied, if any (what tests and the ladder compare).</summary>
    public ImageLook? Look { get; set; }

    public bool FillRadial { get; set; }

    public float FillAmount
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    public override void Draw(DrawList list, Rect rect, Color tint)
    {
        var color = Effective(tint);
        if (FillRadial)
        {
            list.Add(new DrawCommand(DrawKind.RadialFill, rect, color, Radius: Radius, Fill: FillAmount));
            return;
        }

        var gradient = GradientBottom.A > 0 ? GradientBottom.Multiply(tint) : default;
        switch (Shape)
        {
            case ImageShape.Rect:
                list.Add(new DrawCommand(DrawKind.Rect, rect, color, gradient, Radius));
                break;
            case ImageShape.Lozenge:
                list.Add(new DrawCommand(DrawKind.Lozenge, rect, color, gradient));
                break;
            case ImageShape.Ellipse:
                list.Add(new DrawCommand(DrawKind.Ellipse, rect, color));
                break;
            case ImageShape.Glow:
                list.Add(new DrawCommand(DrawKind.Glow, rect, color));
                break;
            case ImageShape.Sprite:
                list.Add(new DrawCommand(DrawKind.Sprite, rect, color, Sprite: Sprite));
                break;
            case ImageShape.Picture when Picture is not null:
                list.Add(new DrawCommand(DrawKind.Picture, rect, color, Picture: Picture, PictureVersion: Picture.Version));
                break;
        }

        if (Border.A > 0 && Shape is ImageShape.Rect or ImageShape.Lozenge)
        {
            list.Add(new DrawCommand(DrawKind.Outline, rect, Border.Multiply(tint), Radius: BorderWidth, Fill: Radius,
                Sprite: Shape == ImageShape.Lozenge ? "lozenge" : "rect"));
        }
    }
}

/// <summary>
/// A text field: size, colour, alignment, wrapping by words and the rich-text markup of <see cref="RichText"/>.
/// With <see cref="MinFontSize"/> below <see cref="FontSize"/> it shrinks to fit its box.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 28;

    /// <summary>Smallest size when shrinking to fit; equal to FontSize means no shrinking.</summary>
    public float MinFontSize { get; set; }

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>A dark copy drawn offset beneath the text, for legibility on bright backgrounds.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    /// <summary>A colour drawn behind every run of the text (a field's selection); clear draws nothing.</summary>
    public Color Highlight { get; set; } = Color.Clear;

    /// <summary>The last layout drawn (null before the first); tests read whether the text fitted.</summary>
    public TextLayoutResult? LastLayout { get; private set; }

    private (string Value, Rect Rect, float Size, float Min, bool Bold, HorizontalAlign H, VerticalAlign V, bool Wrap, ITextMeasurer Measurer)? _layoutKey;

    /// <summary>The layout of the text in the rectangle; the last one is reused while nothing it depends on changed.</summary>
    public TextLayoutResult LayoutIn(Rect rect)
    {
        var key = (Value, rect, FontSize, MinFontSize, Bold, HorizontalAlign, VerticalAlign, Wrap, Scene.Context.TextMeasurer);
        if (LastLayout is not null && _layoutKey == key)
        {
            return LastLayout;
        }

        var shown = FontCoverage.ForDisplay(Value);
        LastLayout = MinFontSize > 0 && MinFontSize < FontSize
            ? TextLayout.Fit(shown, rect, FontSize, MinFontSize, Bold, HorizontalAlign, VerticalAlign, Wrap)
            : TextLayout.Layout(shown, rect, FontSize, Bold, HorizontalAlign, VerticalAlign, Wrap);
        _layoutKey = key;
        return LastLayout;
    }

    public override void Draw(DrawList list, Rect rect, Color tint)
    {
        if (Value.Length == 0)
        {
            return;
        }

        var layout = LayoutIn(rect);
        var measurer = Scene.Context.TextMeasurer;
        var baseColor = Effective(tint);
        foreach (var run in layout.Runs)
        {
            if (run.Text.Trim().Length == 0)
            {
                continue;
            }

            var color = run.Color is { } c ? c.Multiply(tint) with { A = c.A * baseColor.A } : baseColor;
            var at = new Rect(run.X, run.Y, measurer.Measure(run.Text, run.Size, run.Bold), run.Size * TextMetrics.LineSpacing);
            if (Highlight.A > 0)
            {
                list.Add(new DrawCommand(DrawKind.Rect, at, Highlight.Multiply(tint), Radius: 3));
            }

            if (Shadow.A > 0)
            {
                var offset = Math.Max(1, run.Size / 24);
                list.Add(new DrawCommand(DrawKind.Text, at with { X = at.X + offset, Y = at.Y + offset }, Shadow.Multiply(tint) with { A = Shadow.A * baseColor.A },
                    Text: run.Text, FontSize: run.Size, Bold: run.Bold));
            }

            list.Add(new DrawCommand(DrawKind.Text, at, color, Text: run.Text, FontSize: run.Size, Bold: run.Bold));
        }
    }
}
