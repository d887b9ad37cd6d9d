using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Synth;

/// <summary>
/// A subtractive synth patch: detuned oscillators through an envelope and an optional low-pass whose cutoff
/// follows its own envelope (opening on the attack is what makes brass "blat" and plucks bright).
/// </summary>
public sealed record Voice
{
    public Wave Wave { get; init; } = Wave.Sine;

    public Adsr Envelope { get; init; } = new(0.005, 0.3, 0.6, 0.2);

    /// <summary>How many oscillators play the note, spread over ±<see cref="DetuneCents"/>.</summary>
    public int Unison { get; init; } = 1;

    public double DetuneCents { get; init; }

    public double VibratoHz { get; init; } = 5.5;

    public double VibratoCents { get; init; }

    /// <summary>Vibrato fades in over this time, as a player's does.</summary>
    public double VibratoDelay { get; init; } = 0.2;

    /// <summary>Pitch bend over <see cref="GlideSeconds"/> from the note's start, in semitones.</summary>
    public double GlideSemitones { get; init; }

    public double GlideSeconds { get; init; } = 0.1;

    /// <summary>Low-pass cutoff in Hz; 0 plays the oscillators unfiltered.</summary>
    public double Cutoff { get; init; }

    public double Resonance { get; init; } = 0.707;

    /// <summary>How many octaves the filter envelope opens the cutoff at its peak.</summary>
    public double CutoffOctaves { get; init; }

    public Adsr FilterEnvelope { get; init; } = new(0.01, 0.3, 0, 0.2);

    /// <summary>A slow sway of the cutoff, in octaves either way, that keeps long pads breathing.</summary>
    public double WobbleOctaves { get; init; }

    public double WobbleHz { get; init; } = 0.2;

    /// <summary>A second, lower layer: a sine an octave down, for weight.</summary>
    public double SubLevel { get; init; }

    public Signal Play(double hz, double gateSeconds, double velocity = 1)
    {
        var length = Signal.ToSamples(Envelope.Length(gateSeconds)) + 1;
        var output = new Signal(length);
        var oscillators = Enumerable.Range(0, Unison)
            .Select(i => new Oscillator(Wave, Wave == Wave.Sine ? 0 : 0.37 * i))
            .ToArray();
        var sub = new Oscillator(Wave.Sine);
        var filter = Cutoff > 0 ? new StateVariableFilter(Cutoff, Resonance) : null;
        var spread = Enumerable.Range(0, Unison).Select(i => Math.Pow(2, Spread(i) / 1200)).ToArray();
        var norm = 1.0 / Math.Sqrt(Unison);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Signal.Rate;
            var f = hz * Math.Pow(2, PitchCents(t) / 1200);
            var x = 0.0;
            for (var i = 0; i < oscillators.Length; i++)
            {
                x += oscillators[i].Next(f * spread[i]);
            }

            x *= norm;
            x += SubLevel * sub.Next(f / 2);
            if (filter is not null)
            {
                if ((n & 15) == 0)
                {
                    var open = CutoffOctaves * FilterEnvelope.At(t, gateSeconds)
                        + WobbleOctaves * Math.Sin(2 * Math.PI * WobbleHz * t);
                    filter.Tune(Cutoff * Math.Pow(2, open), Resonance);
                }

                x = filter.Process(x).Low;
            }

            output.Samples[n] = x * Envelope.At(t, gateSeconds) * velocity;
        }

        return output;
    }

    private double Spread(int i) => Unison == 1 ? 0 : DetuneCents * (2.0 * i / (Unison - 1) - 1);

    private double PitchCents(double t)
    {
        var glide = GlideSemitones * 100 * Math.Min(1, t / Math.Max(GlideSeconds, 1e-4));
        var depth = VibratoCents * Math.Min(1, t / Math.Max(VibratoDelay, 1e-4));
        return glide + depth * Math.Sin(2 * Math.PI * VibratoHz * t);
    }
}
