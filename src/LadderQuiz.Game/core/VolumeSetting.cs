using System.Globalization;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Core;

/// <summary>
/// A stored volume as the audio may use it: 0 (silent) to 1 (full). A value outside that range is clamped and
/// a value that is not a number (NaN) gives the default, each with a log line, so a damaged setting can
/// neither play too loud nor drive the output to a constant full-scale level.
/// </summary>
public static class VolumeSetting
{
    public const float Default = 0.8f;

    public static float Clamp(string key, float stored)
    {
        if (float.IsNaN(stored))
        {
            Log.Write($"Stored {key} is not a number; using {Default.ToString(CultureInfo.InvariantCulture)}");
            return Default;
        }

        var clamped = Math.Clamp(stored, 0f, 1f);
        if (clamped != stored)
        {
            Log.Write($"Stored {key} {stored.ToString("R", CultureInfo.InvariantCulture)} is outside 0..1; using {clamped.ToString(CultureInfo.InvariantCulture)}");
        }

        return clamped;
    }
}
