using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Synth;

namespace LadderQuiz.SoundGen.Effects;

/// <summary>The small cues of the interface: clicks, ticks, chimes and the hint sparkle.</summary>
public static class Interface
{
    private static readonly Partial[] _wood = [new(1, 1, 1), new(2.41, 0.5, 0.6), new(3.9, 0.3, 0.4)];

    /// <summary>A soft, short tap: a damped high ping over a breath of noise.</summary>
    public static Signal Click(Rng rng)
    {
        var s = Signal.OfSeconds(0.07);
        s.Mix(Percussion.Bell(1900, 0.06, [new(1, 1, 1), new(2.7, 0.3, 0.5)], 0.6));
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.008, 0.003), 0.008, FilterMode.Bandpass, 3200, 0, 1.2), 0, 0.5);
        s.Mix(Percussion.Thump(600, 300, 0.005, 0.025, 0.3));
        return s.Lowpass(7000);
    }

    /// <summary>A firmer press with a small body and a short two-note glint.</summary>
    public static Signal ClickAnswer(Rng rng)
    {
        var s = Signal.OfSeconds(0.15);
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.012, 0.004), 0.012, FilterMode.Bandpass, 2400, 0, 1.0), 0, 0.7);
        s.Mix(Percussion.Thump(420, 200, 0.008, 0.05, 0.6));
        s.Mix(Percussion.Bell(Pitch.Hz("E6"), 0.14, Percussion.Chime, 0.35), 0.004);
        s.Mix(Percussion.Bell(Pitch.Hz("B6"), 0.12, Percussion.Chime, 0.18), 0.004);
        return s.Lowpass(9000);
    }

    /// <summary>A light upward blip for things appearing on screen.</summary>
    public static Signal Tick(Rng rng)
    {
        var s = Signal.OfSeconds(0.07);
        var blip = new Voice { Wave = Wave.Sine, GlideSemitones = 3, GlideSeconds = 0.02, Envelope = Adsr.Strike(0.055, 0.005) };
        s.Mix(blip.Play(2400, 0.055, 0.6));
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.004, 0.002), 0.004, FilterMode.Bandpass, 5000, 0, 1.5), 0, 0.2);
        return s;
    }

    /// <summary>A woody clock tick: a knock of band-passed noise and a few damped resonances.</summary>
    public static Signal TimeTick(Rng rng)
    {
        var s = Signal.OfSeconds(0.1);
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.01, 0.004), 0.01, FilterMode.Bandpass, 1800, 0, 3), 0, 0.8);
        s.Mix(Percussion.Bell(1150, 0.09, _wood, 0.5));
        s.Mix(Percussion.Thump(500, 350, 0.005, 0.03, 0.3));
        return s.Highpass(150);
    }

    /// <summary>Two rising bell notes, a fourth apart.</summary>
    public static Signal Notify(Rng _)
    {
        var s = Signal.OfSeconds(0.42);
        s.Mix(Percussion.Bell(Pitch.Hz("G5"), 0.34, Percussion.Chime, 0.7));
        s.Mix(Percussion.Bell(Pitch.Hz("C6"), 0.28, Percussion.Chime, 0.7), 0.11);
        return Reverb.Apply(s, Room.Small);
    }

    /// <summary>A rising scatter of tiny high bells with an echo: a soft sparkle.</summary>
    public static Signal Hint(Rng rng)
    {
        var s = Signal.OfSeconds(0.55);
        string[] scale = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7", "G7"];
        for (var i = 0; i < 8; i++)
        {
            var note = scale[Math.Min(i + rng.Next(2), scale.Length - 1)];
            s.Mix(Percussion.Bell(Pitch.Hz(note), 0.18, Percussion.Chime, 0.25 * (1 - 0.06 * i)), 0.032 * i + rng.Range(0, 0.01));
        }

        s.Mix(Percussion.Noise(rng, new Adsr(0.1, 0.2, 0, 0.05), 0.25, FilterMode.Bandpass, 9000, 0, 2), 0, 0.012);
        return Reverb.Apply(Echo.Apply(s, 0.075, 0.35, 0.4, 6000), Room.Small);
    }
}
