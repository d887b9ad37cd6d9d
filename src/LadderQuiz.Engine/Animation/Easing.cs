/*
 * Maps a tween's linear progress to an eased value through a case-sensitive curve name; IsKnown
 * probes Apply, so the switch is the single list of valid names.
 */
namespace LadderQuiz.Engine.Animation;

/// <summary>Easing curves of tweens, by the names animation files use.</summary>
public static class Easing
{
    public static float Apply(string? name, float t)
    {
        // Progress past either end is held there, so the curves below only see 0..1.
        t = Math.Clamp(t, 0f, 1f);
        switch (name)
        {
            case null or "" or "linear":
                return t;
            case "inQuad":
                return t * t;
            case "outQuad":
                return 1 - ((1 - t) * (1 - t));
            case "inOutQuad":
                // Both halves give 0.5 at t = 0.5, so the curve has no jump.
                return t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2);
            case "inCubic":
                return t * t * t;
            case "outCubic":
                return 1 - MathF.Pow(1 - t, 3);
            case "inOutCubic":
                return t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2);
            case "outBack":
                const float c1 = 1.70158f;
                // Overshoots before settling: t = 0.5 gives 1 - 0.338 + 0.425, about 1.088.
                return 1 + ((c1 + 1) * MathF.Pow(t - 1, 3)) + (c1 * MathF.Pow(t - 1, 2));
            case "inBack":
                const float c2 = 1.70158f;
                // Dips below 0 first: t = 0.5 gives about -0.088.
                return ((c2 + 1) * t * t * t) - (c2 * t * t);
            case "sine":
                // One full swing 0 → 1 → 0, for pulses and blinks.
                return MathF.Sin(t * MathF.PI);
            case "step":
                return t < 1 ? 0 : 1;
            default:
                throw new ArgumentException($"Unknown easing {name}", nameof(name));
        }
    }

    /// <summary>
    /// Null and empty count as known, since Apply treats them as linear.
    /// </summary>
    public static bool IsKnown(string? name)
    {
        try
        {
            Apply(name, 0.5f);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
