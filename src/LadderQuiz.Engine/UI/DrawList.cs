

namespace LadderQuiz.Engine.UI;

public enum DrawKind
{
    /// <summary>A filled rectangle, rounded by Radius; Color2 (if its alpha is non-zero) makes a vertical gradient.</summary>
    Rect,

    /// <summary>An elongated hexagon (pointed left and right ends), as answer plates and ladder rows are drawn.</summary>
    Lozenge,

    /// <summary>A filled ellipse in the rectangle.</summary>
    Ellipse,

    /// <summary>A soft radial glow: Color in the middle fading to transparent at the edge.</summary>
    Glow,

    /// <summary>A ring sector from the top, clockwise, over Fill (0..1) of the full turn, Radius thick.</summary>
    RadialFill,

    /// <summary>An outline of a rounded rectangle or lozenge (Shape in Sprite), Radius = line width.</summary>
    Outline,

    /// <summary>A picture from assets/images, by path in Sprite, stretched to the rectangle.</summary>
    Sprite,

    /// <summary>One run of text at its baseline-free top-left corner.</summary>
    Text,

    /// <summary>A picture made in memory (<see cref="DrawCommand.Picture"/>), stretched to the rectangle.</summary>
    Picture,

    /// <summary>Clips what follows to the rectangle; an empty rectangle of zero size ends clipping.</summary>
    Clip,

    /// <summary>A stroke with round ends from (Rect.X, Rect.Y) to (Rect.Right, Rect.Bottom), Radius wide.</summary>
    Line,
}

/// <summary>One drawing instruction, in canvas units.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    Color Color2 = default,
    float Radius = 0,
    float Fill = 1,
    string? Text = null,
    float FontSize = 0,
    bool Bold = false,
    string? Sprite = null,
    float Rotation = 0,
    Graphics.Picture? Picture = null,
    int PictureVersion = 0);

/// <summary>The frame's drawing, built by walking the active scene tree; the desktop renderer replays it.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    private Rect? _clip;

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>Whether this list draws exactly what <paramref name="other"/> draws (a frame that need not be drawn again).</summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other._commands.Count != _commands.Count)
        {
            return false;
        }

        for (var i = 0; i < _commands.Count; i++)
        {
            var a = _commands[i];
            var b = other._commands[i];

            // Places closer than a third of a canvas unit look the same: a slow tween (a title that breathes) is then
            // drawn again only each time it has moved that far, and a fast one every frame.
            if (!Close(a.Rect, b.Rect) || !(a with { Rect = b.Rect }).Equals(b))
            {
                return false;
            }
        }

        return true;
    }

    private const float SamePlace = 0.34f;

    private static bool Close(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < SamePlace && MathF.Abs(a.Y - b.Y) < SamePlace && MathF.Abs(a.Width - b.Width) < SamePlace && MathF.Abs(a.Height - b.Height) < SamePlace;

    /// <summary>Clips what follows to <paramref name="clip"/> (null: no clip), adding a command only on a change.</summary>
    public void SetClip(Rect? clip)
    {
        if (clip == _clip)
        {
            return;
        }

        _clip = clip;
        _commands.Add(new DrawCommand(DrawKind.Clip, clip ?? default, Color.Clear));
    }

    public void Clear()
    {
        _commands.Clear();
        _clip = null;
    }

    /// <summary>All text drawn this frame, joined by new lines (for tests and screen readers alike).</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}
