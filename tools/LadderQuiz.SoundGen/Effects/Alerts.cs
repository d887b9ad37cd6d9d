using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Synth;

namespace LadderQuiz.SoundGen.Effects;

/// <summary>Cues that must cut through: the time-out alarm and the phone for calling an expert.</summary>
public static class Alerts
{
    /// <summary>Four fast two-tone beeps a semitone apart, whose rub makes them urgent.</summary>
    public static Signal TimeOut(Rng rng)
    {
        var s = Signal.OfSeconds(0.82);
        var beep = new Voice { Wave = Wave.Square, Cutoff = 3200, Envelope = new(0.004, 0.2, 0.8, 0.03) };
        double[] starts = [0, 0.2, 0.4, 0.6];
        for (var i = 0; i < starts.Length; i++)
        {
            var gate = i == starts.Length - 1 ? 0.16 : 0.13;
            s.Mix(beep.Play(Pitch.Hz("B5"), gate, 0.6), starts[i]);
            s.Mix(beep.Play(Pitch.Hz("C6"), gate, 0.4), starts[i]);
            s.Mix(Percussion.Thump(200, 120, 0.01, 0.06, 0.4), starts[i]);
        }

        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.02), 0.02, FilterMode.Highpass, 3000), 0, 0.1);
        return s;
    }

    /// <summary>Two rings of a bell telephone: a hammer trilling between two bells, twenty strikes a second each.</summary>
    public static Signal Phone(Rng rng)
    {
        var s = Signal.OfSeconds(2.0);
        const double strike = 1.0 / 40;
        foreach (var ring in new[] { 0.0, 1.0 })
        {
            for (var k = 0; k * strike < 0.72; k++)
            {
                var hz = k % 2 == 0 ? 1320 : 1580;
                s.Mix(Percussion.Bell(hz, 0.25, Percussion.MetalBell, 0.3), ring + k * strike + rng.Range(0, 0.002));
            }
        }

        return Reverb.Apply(s.Lowpass(6000), Room.Small);
    }
}
