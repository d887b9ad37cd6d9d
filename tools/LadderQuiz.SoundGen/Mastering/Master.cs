using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Mastering;

/// <summary>How loud a finished sound should be and how it starts and ends.</summary>
/// <param name="TargetDb">Gated RMS to aim for, in dBFS.</param>
/// <param name="CeilingDb">No sample goes above this; below −1 dBFS leaves room for 16-bit rounding and encoders.</param>
/// <param name="MaxLimitingDb">At most this much peak reduction; past it the sound is left quieter rather than squashed.</param>
public sealed record MasterSettings(
    double TargetDb,
    double CeilingDb = -1.3,
    double FadeInSeconds = 0.002,
    double FadeOutSeconds = 0.03,
    double MaxLimitingDb = 5);

/// <summary>The last stage for every sound: DC removal, loudness, peak limiting and fades.</summary>
public static class Master
{
    public static Signal Finish(Signal raw, MasterSettings settings)
    {
        var signal = RemoveDc(raw.Copy());
        Level(signal, settings, 0, signal.Length);
        RemoveMean(signal); // limiting can leave a trace of offset
        Fade(signal, settings.FadeInSeconds, settings.FadeOutSeconds);
        return signal;
    }

    /// <summary>A gentle high-pass below hearing, then the leftover mean: DC wastes headroom and thumps on start.</summary>
    public static Signal RemoveDc(Signal signal)
    {
        signal.Highpass(18, 0.6);
        return RemoveMean(signal);
    }

    public static Signal RemoveMean(Signal signal)
    {
        var mean = signal.Mean();
        for (var i = 0; i < signal.Length; i++)
        {
            signal.Samples[i] -= mean;
        }

        return signal;
    }

    /// <summary>Brings the region's gated RMS to the target, limiting peaks to the ceiling (in place).</summary>
    public static void Level(Signal signal, MasterSettings settings, int measureStart, int measureLength)
    {
        var ceiling = Signal.FromDb(settings.CeilingDb);
        var original = signal.Copy();
        var rawPeak = original.Peak();
        var maxGain = ceiling * Signal.FromDb(settings.MaxLimitingDb) / rawPeak;
        var gain = Signal.FromDb(settings.TargetDb - Loudness.GatedRmsDb(original, measureStart, measureLength));

        // Limiting lowers the loudness a little, so aim again from what came out.
        for (var pass = 0; pass < 6; pass++)
        {
            gain = Math.Min(gain, maxGain);
            Array.Copy(original.Samples, signal.Samples, signal.Length);
            signal.Gain(gain);
            if (gain * rawPeak > ceiling)
            {
                PeakLimiter.Apply(signal, ceiling);
            }

            var error = settings.TargetDb - Loudness.GatedRmsDb(signal, measureStart, measureLength);
            if (Math.Abs(error) < 0.1 || gain >= maxGain && error > 0)
            {
                return;
            }

            gain *= Signal.FromDb(error);
        }
    }

    /// <summary>Raised-cosine fades so the first and last samples are zero and nothing clicks.</summary>
    public static Signal Fade(Signal signal, double inSeconds, double outSeconds)
    {
        var fadeIn = Math.Min(Signal.ToSamples(inSeconds), signal.Length / 2);
        var fadeOut = Math.Min(Signal.ToSamples(outSeconds), signal.Length / 2);
        for (var i = 0; i < fadeIn; i++)
        {
            signal.Samples[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        }

        for (var i = 0; i < fadeOut; i++)
        {
            signal.Samples[signal.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        }

        return signal;
    }
}
