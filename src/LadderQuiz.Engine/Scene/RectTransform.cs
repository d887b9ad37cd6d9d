using System.Numerics;

namespace LadderQuiz.Engine;

/// <summary>An axis-aligned rectangle in canvas units (y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;
}

/// <summary>
/// Where an object sits inside its parent's rectangle: anchors (0..1 of the parent), a pivot (0..1 of
/// itself), a size added to the anchored span, an offset from the anchor point and a scale about the pivot.
/// The root of the canvas is 1280×720.
/// </summary>
public sealed class RectTransform
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Size { get; set; } = new(100, 100);

    public Vector2 Offset { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Stretches to fill the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-2 * inset, -2 * inset);
        Offset = Vector2.Zero;
        return this;
    }

    /// <summary>Places a fixed-size box with its pivot at an anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Offset = offset;
        return this;
    }

    /// <summary>
    /// The rectangle inside <paramref name="parent"/>. <paramref name="parentScale"/> is the accumulated scale of
    /// the ancestors (sizes and offsets shrink with them); <paramref name="extraOffset"/> and
    /// <paramref name="extraScale"/> are the animated offset and scale of the object itself.
    /// </summary>
    public Rect Layout(Rect parent, Vector2 parentScale, Vector2 extraOffset, Vector2 extraScale)
    {
        var spanMin = new Vector2(parent.X + (parent.Width * AnchorMin.X), parent.Y + (parent.Height * AnchorMin.Y));
        var spanMax = new Vector2(parent.X + (parent.Width * AnchorMax.X), parent.Y + (parent.Height * AnchorMax.Y));
        var size = spanMax - spanMin + (Size * parentScale);
        var reference = new Vector2(spanMin.X + ((spanMax.X - spanMin.X) * Pivot.X), spanMin.Y + ((spanMax.Y - spanMin.Y) * Pivot.Y));
        var pivotPoint = reference + ((Offset + extraOffset) * parentScale);
        var scaled = size * Scale * extraScale;
        return new Rect(pivotPoint.X - (scaled.X * Pivot.X), pivotPoint.Y - (scaled.Y * Pivot.Y), scaled.X, scaled.Y);
    }
}
