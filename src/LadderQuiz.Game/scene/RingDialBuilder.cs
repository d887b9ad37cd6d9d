using System.Numerics;
using LadderQuiz.Duel;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;
using Timer = LadderQuiz.Duel.Timer;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds the ring shared by the duel countdown and the statistics gauge: a dim track, the radially filled ring,
/// the fixed start dot at the top, the travelling end dot and the number in the middle. The ring is built at its
/// own size (the dots circle at 101 units); scale a parent to show it smaller.
/// </summary>
public static class RingDialBuilder
{
    public const float Diameter = 224f;
    public const float Thickness = 22f;
    public const float DotSize = 30f;

    public sealed record Parts(GameObject Display, Image Field, Text Text, Image DotEnd, Image DotBegin);

    /// <summary>A ring display centred at (<paramref name="x"/>, <paramref name="y"/>) of the parent.</summary>
    public static Parts Build(SceneKit kit, GameObject? parent, string name, float x, float y, float textSize = 72)
    {
        var display = kit.Box(name, parent, x, y, Diameter, Diameter);

        var track = kit.Fill("Track", display).AddComponent<Image>();
        track.FillRadial = true;
        track.Radius = Thickness;
        track.Color = Color.FromHex("#FFFFFF26");
        track.RaycastTarget = false;

        var field = kit.Fill("Field", display).AddComponent<Image>();
        field.FillRadial = true;
        field.Radius = Thickness;
        field.Color = Color.White;
        field.RaycastTarget = false;

        var dotBegin = Dot(kit, display, "DotBegin");
        dotBegin.GameObject.Transform.Offset = new Vector2(0, -RingDial.DotRadius);
        var dotEnd = Dot(kit, display, "DotEnd");
        RingDial.PlaceDot(dotEnd, 1f);

        var text = kit.Label(display, "Text", "", textSize, Color.White, bold: true, minSize: textSize / 2);
        text.GameObject.Transform.Fill(Thickness + 8);
        return new Parts(display, field, text, dotEnd, dotBegin);
    }

    /// <summary>Builds the ring with a <see cref="Progress"/> on it, wired to its parts.</summary>
    public static Progress BuildProgress(SceneKit kit, GameObject? parent, string name, float x, float y, float textSize = 56)
    {
        var parts = Build(kit, parent, name, x, y, textSize);
        var progress = parts.Display.AddComponent<Progress>();
        progress.field = parts.Field;
        progress.text = parts.Text;
        progress.dot_end = parts.DotEnd;
        progress.dot_begin = parts.DotBegin;
        progress.setProgress(0);
        return progress;
    }

    /// <summary>Builds the ring with the countdown <see cref="Timer"/> on it, wired to its parts.</summary>
    public static Timer BuildTimer(SceneKit kit, GameObject? parent, string name, float x, float y)
    {
        var parts = Build(kit, parent, name, x, y);
        var timer = parts.Display.AddComponent<Timer>();
        timer.field = parts.Field;
        timer.text = parts.Text;
        timer.dot_end = parts.DotEnd;
        timer.dot_begin = parts.DotBegin;
        return timer;
    }

    private static Image Dot(SceneKit kit, GameObject display, string name)
    {
        var obj = kit.Object(name, display);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(DotSize, DotSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var dot = obj.AddComponent<Image>();
        dot.Shape = ImageShape.Ellipse;
        dot.Color = Color.White;
        dot.RaycastTarget = false;
        return dot;
    }
}
