namespace LadderQuiz.SoundGen.Dsp;

/// <summary>
/// Attack, decay, sustain, release. The attack is a smooth S-curve, decay and release are exponential (as
/// real instruments fade), and the release is tapered to reach exactly zero so notes never end on a step.
/// Times are in seconds; <see cref="Decay"/> and <see cref="Release"/> are the times to fall about 40 dB.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A struck sound: instant attack, fades over <paramref name="decay"/>, no sustain.</summary>
    public static Adsr Strike(double decay, double release = 0.02) => new(0.002, decay, 0, release);

    public double At(double t, double gate)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var x = (t - gate) / Math.Max(Release, 1e-4);
        return x >= 1 ? 0 : Held(gate) * Math.Exp(-4.6 * x) * (1 - x);
    }

    public double Length(double gate) => gate + Release;

    private double Held(double t)
    {
        var attack = Math.Max(Attack, 1e-4);
        if (t < attack)
        {
            var x = t / attack;
            return x * x * (3 - 2 * x);
        }

        return Sustain + (1 - Sustain) * Math.Exp(-4.6 * (t - attack) / Math.Max(Decay, 1e-4));
    }
}
