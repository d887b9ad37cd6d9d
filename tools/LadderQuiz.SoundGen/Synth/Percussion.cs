using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Synth;

/// <summary>One partial of a struck sound: its frequency ratio to the note, level and ring time.</summary>
public readonly record struct Partial(double Ratio, double Level, double Decay);

/// <summary>Struck and noisy sounds: drum thumps, noise bursts, bells.</summary>
public static class Percussion
{
    /// <summary>Soft glass-like bell: near-harmonic partials, the high ones die first.</summary>
    public static readonly Partial[] Chime =
    [
        new(1, 1, 1), new(2, 0.35, 0.55), new(3, 0.12, 0.35), new(4.17, 0.06, 0.2),
    ];

    /// <summary>A brighter metal bell with inharmonic partials.</summary>
    public static readonly Partial[] MetalBell =
    [
        new(1, 1, 1), new(2.32, 0.5, 0.7), new(4.25, 0.3, 0.45), new(6.63, 0.15, 0.3),
    ];

    /// <summary>A sine whose pitch drops fast from <paramref name="startHz"/> to <paramref name="endHz"/>: kick, heartbeat, timpani.</summary>
    public static Signal Thump(double startHz, double endHz, double pitchDecay, double decay, double level = 1)
    {
        var env = Adsr.Strike(decay, 0.01);
        var output = Signal.OfSeconds(decay + 0.02);
        var osc = new Oscillator(Wave.Sine);
        for (var n = 0; n < output.Length; n++)
        {
            var t = (double)n / Signal.Rate;
            var hz = endHz + (startHz - endHz) * Math.Exp(-t / pitchDecay);
            output.Samples[n] = osc.Next(hz) * env.At(t, decay) * level;
        }

        return output;
    }

    /// <summary>White noise shaped by an envelope and a filter whose cutoff may sweep from one frequency to another.</summary>
    public static Signal Noise(Rng rng, Adsr env, double gate, FilterMode mode, double fromHz, double toHz = 0, double q = 0.707)
    {
        var output = Signal.OfSeconds(env.Length(gate));
        var filter = new StateVariableFilter(fromHz, q);
        var target = toHz > 0 ? toHz : fromHz;
        var length = output.Length;
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Signal.Rate;
            if ((n & 15) == 0 && target != fromHz)
            {
                filter.Tune(fromHz * Math.Pow(target / fromHz, (double)n / length), q);
            }

            var o = filter.Process(rng.NextSigned());
            var x = mode switch
            {
                FilterMode.Lowpass => o.Low,
                FilterMode.Bandpass => o.Band,
                _ => o.High,
            };
            output.Samples[n] = x * env.At(t, gate);
        }

        return output;
    }

    /// <summary>Additive bell: each partial a sine with its own exponential ring.</summary>
    public static Signal Bell(double hz, double decay, Partial[] partials, double level = 1)
    {
        var output = Signal.OfSeconds(decay + 0.02);
        foreach (var p in partials)
        {
            var f = hz * p.Ratio;
            if (f >= Signal.Rate * 0.45)
            {
                continue;
            }

            var ring = decay * p.Decay;
            var osc = new Oscillator(Wave.Sine);
            var env = Adsr.Strike(ring, 0.01);
            var n = Math.Min(output.Length, Signal.ToSamples(ring + 0.01));
            for (var i = 0; i < n; i++)
            {
                output.Samples[i] += osc.Next(f) * env.At((double)i / Signal.Rate, ring) * p.Level * level;
            }
        }

        return output;
    }
}
