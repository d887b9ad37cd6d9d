using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// The geometry shared by the countdown ring and the static gauge: the end dot sits on a circle of 101 units
/// around the ring's centre, at the angle of the filled share.
/// </summary>
public static class RingDial
{
    public const float DotRadius = 101f;

    /// <summary>Radians per unit of fill; deliberately 6.28 rather than 2π, so a full ring ends a hair short of the top.</summary>
    public const float AnglePerUnit = 6.28f;

    /// <summary>
    /// The end dot's position for a fill amount, with y upwards as the ring's own coordinates have it: 1 and 0 at
    /// the top, 0.75 at the left, 0.5 at the bottom, 0.25 at the right.
    /// </summary>
    public static Vector2 DotPosition(float amount)
    {
        var angle = amount * AnglePerUnit;
        return new Vector2(DotRadius * MathF.Sin(angle), DotRadius * MathF.Cos(angle));
    }

    /// <summary>Places the end dot for a fill amount (the canvas's y grows downwards, so the ring's y is flipped).</summary>
    public static void PlaceDot(Image? dot, float amount)
    {
        if (dot is null)
        {
            return;
        }

        var position = DotPosition(amount);
        dot.GameObject.Transform.Offset = new Vector2(position.X, -position.Y);
    }

    /// <summary>Sets the colour of the ring and both dots.</summary>
    public static void Tint(Image? field, Image? dotEnd, Image? dotBegin, Color color)
    {
        if (field is not null)
        {
            field.Color = color;
        }

        if (dotEnd is not null)
        {
            dotEnd.Color = color;
        }

        if (dotBegin is not null)
        {
            dotBegin.Color = color;
        }
    }
}
