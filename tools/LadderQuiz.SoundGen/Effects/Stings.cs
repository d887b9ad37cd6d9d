/*
 * Renders the musical stings by layering synth voices, chords, bells, thumps and noise into one
 * buffer. Each public method allocates a buffer of fixed length, mixes its layers in at offsets in
 * seconds, and passes the sum through a reverb last, so the layers share one room. The timings are
 * hand-matched: when an accent moves, the run-up before it and the buffer length may have to move
 * too. Noise layers draw on the Rng passed in, so reordering them within a method changes the
 * result for the same seed.
 */
using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Synth;

namespace LadderQuiz.SoundGen.Effects;

/// <summary>The musical cues: right and wrong answers, losing, winning and the start of a game.</summary>
public static class Stings
{
    private static readonly Voice _pluck = new()
    {
        Wave = Wave.Saw, Unison = 2, DetuneCents = 7, Cutoff = 1400, Resonance = 1.1, CutoffOctaves = 2,
        FilterEnvelope = new(0.003, 0.25, 0, 0.1), Envelope = new(0.003, 0.35, 0.25, 0.15),
    };

    /// <summary>
    /// Shared by Achievement and Begin, which derive variants using "with". That copies the voice,
    /// so this one stays unchanged, but an edit here reaches both cues wherever they don't override
    /// the property.
    /// </summary>
    private static readonly Voice _brass = new()
    {
        Wave = Wave.Saw, Unison = 3, DetuneCents = 9, Cutoff = 550, Resonance = 0.9, CutoffOctaves = 2.4,
        FilterEnvelope = new(0.05, 0.35, 0.55, 0.2), Envelope = new(0.02, 0.3, 0.8, 0.12),
        VibratoCents = 7, VibratoDelay = 0.35,
    };

    /// <summary>A quick rising arpeggio landing on a bright major chord with bells on top.</summary>
    public static Signal Correct(Rng rng)
    {
        var s = Signal.OfSeconds(1.25);
        string[] arpeggio = ["G4", "C5", "E5", "G5"];
        // Notes start at 0, 0.055, 0.11 and 0.165 s, and each is held for 0.12 s, so neighbours
        // overlap. Velocity climbs from 0.55 to 0.79 to push towards the chord.
        for (var i = 0; i < arpeggio.Length; i++)
        {
            s.Mix(_pluck.Play(Pitch.Hz(arpeggio[i]), 0.12, 0.55 + 0.08 * i), 0.055 * i);
        }

        // This is the arpeggio's next step, 4 × 0.055 s, so the chord lands in rhythm. Changing
        // the note count or spacing means changing this too.
        const double land = 0.22;
        var chord = new Voice
        {
            Wave = Wave.Saw, Unison = 3, DetuneCents = 10, Cutoff = 1700, CutoffOctaves = 1.3,
            FilterEnvelope = new(0.02, 0.7, 0.3, 0.4), Envelope = new(0.015, 0.7, 0.55, 0.4),
            VibratoCents = 6, VibratoDelay = 0.3,
        };
        // Starting at 0.22 s, a 0.6 s hold and 0.4 s release end at 1.22 s, just inside the 1.25 s
        // buffer.
        s.Mix(Chords.Play(chord, 0.6, 0.8, "C5", "E5", "G5", "C6"), land);
        s.Mix(new Voice { Wave = Wave.Triangle, Envelope = new(0.005, 0.6, 0.3, 0.3) }.Play(Pitch.Hz("C3"), 0.5, 0.5), land);
        s.Mix(Percussion.Bell(Pitch.Hz("C6"), 0.9, Percussion.Chime, 0.3), land);
        s.Mix(Percussion.Bell(Pitch.Hz("G6"), 0.7, Percussion.Chime, 0.22), land + 0.05);
        s.Mix(Percussion.Bell(Pitch.Hz("C7"), 0.6, Percussion.Chime, 0.16), land + 0.1);
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.45), 0.45, FilterMode.Highpass, 7000), land, 0.06);
        return Reverb.Apply(s, Room.Studio);
    }

    /// <summary>Two buzzy tritone blasts, the second sagging in pitch like a deflating horn.</summary>
    public static Signal Fail(Rng rng)
    {
        var s = Signal.OfSeconds(1.25);
        var buzz = new Voice
        {
            Wave = Wave.Square, Unison = 2, DetuneCents = 14, Cutoff = 650, Resonance = 2.2, CutoffOctaves = 1.5,
            FilterEnvelope = new(0.03, 0.25, 0.2, 0.2), Envelope = new(0.01, 0.3, 0.7, 0.1),
        };
        s.Mix(Chords.Play(buzz, 0.22, 0.9, "Bb3", "E4"), 0);
        // Keeps the buzz's wave, detune and filter base, so both blasts sound like one horn. The
        // 0.8 s glide is longer than the 0.62 s hold, so the pitch is still falling during the
        // release.
        var sag = buzz with
        {
            GlideSemitones = -5, GlideSeconds = 0.8, Envelope = new(0.01, 0.5, 0.6, 0.25),
            VibratoCents = 35, VibratoHz = 7, VibratoDelay = 0.25, FilterEnvelope = new(0.05, 0.7, 0.1, 0.2),
        };
        // A3 and Eb4 are again six semitones apart, a semitone below the first pair. The start at
        // 0.3 s overlaps the last 0.02 s of the first blast's release, leaving no gap.
        s.Mix(Chords.Play(sag, 0.62, 1.0, "A3", "Eb4"), 0.3);
        s.Mix(Percussion.Thump(110, 50, 0.04, 0.3, 0.6), 0);
        s.Mix(Percussion.Thump(100, 45, 0.05, 0.45, 0.7), 0.3);
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.08), 0.08, FilterMode.Lowpass, 900), 0.3, 0.15);
        return Reverb.Apply(s, Room.Small);
    }

    /// <summary>A slow minor line stepping down over a falling bass onto a dark A-minor chord.</summary>
    public static Signal Lose(Rng rng)
    {
        var s = Signal.OfSeconds(2.1);
        var lead = new Voice
        {
            Wave = Wave.Triangle, Unison = 2, DetuneCents = 6, Envelope = new(0.02, 0.4, 0.6, 0.2),
            VibratoCents = 10, VibratoHz = 4.5, VibratoDelay = 0.25,
        };
        // Doubles the lead at the same pitch and borrows its envelope, so the two layers swell and
        // fade as one instrument.
        var reed = new Voice
        {
            Wave = Wave.Saw, Unison = 2, DetuneCents = 8, Cutoff = 800, CutoffOctaves = 0.6,
            FilterEnvelope = new(0.05, 0.4, 0.3, 0.3), Envelope = lead.Envelope,
        };
        string[] melody = ["E4", "D4", "C4", "B3"];
        // Each 0.2 s hold has a 0.2 s release, longer than the 0.24 s step, so the notes run into
        // each other. Only the lead gets softer, from 0.7 to 0.55.
        for (var i = 0; i < melody.Length; i++)
        {
            var hz = Pitch.Hz(melody[i]);
            s.Mix(lead.Play(hz, 0.2, 0.7 - 0.05 * i), 0.24 * i);
            s.Mix(reed.Play(hz, 0.2, 0.35), 0.24 * i);
        }

        // The fifth slot of the melody, 4 × 0.24 s. The final A3, the low A1 and the pad all hold
        // 0.55 s and release for 0.5 s, so they end together at 2.01 s of the 2.1 s buffer.
        const double fall = 0.96;
        var held = new Adsr(0.03, 0.9, 0.5, 0.5);
        var a3 = Pitch.Hz("A3");
        s.Mix((lead with { Envelope = held, VibratoCents = 18 }).Play(a3, 0.55, 0.8), fall);
        s.Mix((reed with { Envelope = held }).Play(a3, 0.55, 0.4), fall);

        var bass = new Voice { Wave = Wave.Saw, Cutoff = 320, Envelope = new(0.02, 0.5, 0.7, 0.3), SubLevel = 0.6 };
        s.Mix(bass.Play(Pitch.Hz("F2"), 0.42, 0.6), 0);
        // Enters with the third melody note, at 2 × 0.24 s, so the bass moves once for every two
        // notes above it.
        s.Mix(bass.Play(Pitch.Hz("E2"), 0.42, 0.6), 0.48);
        s.Mix((bass with { Envelope = new(0.02, 1.0, 0.5, 0.5) }).Play(Pitch.Hz("A1"), 0.55, 0.7), fall);
        var pad = new Voice { Wave = Wave.Saw, Unison = 3, DetuneCents = 12, Cutoff = 550, Envelope = new(0.15, 0.8, 0.6, 0.5) };
        s.Mix(Chords.Play(pad, 0.55, 0.5, "A2", "C3", "E3"), fall);
        s.Mix(Percussion.Thump(70, 40, 0.05, 0.6, 0.5), fall);
        s.Mix(Percussion.Noise(rng, new Adsr(0.3, 0.8, 0, 0.3), 0.8, FilterMode.Lowpass, 500), fall, 0.1);
        return Reverb.Apply(s, Room.Hall);
    }

    /// <summary>A brass triplet pickup into a held C-major chord with timpani, a cymbal and bells.</summary>
    public static Signal Achievement(Rng rng)
    {
        var s = Signal.OfSeconds(2.55);
        double[] pickup = [0, 0.12, 0.24];
        foreach (var t in pickup)
        {
            s.Mix(Chords.Play(_brass, 0.08, 0.75, "E4", "G4"), t);
        }

        // Continues the 0.12 s pulse of the pickup with a longer, higher chord, which the thump at
        // 0.36 s below reinforces.
        s.Mix(Chords.Play(_brass, 0.17, 0.9, "G4", "C5"), 0.36);
        s.Mix(Chords.Play(_brass, 0.08, 0.75, "E4", "G4"), 0.56);

        const double chordAt = 0.7;
        var held = _brass with
        {
            FilterEnvelope = new(0.25, 0.8, 0.6, 0.5), Envelope = new(0.04, 0.8, 0.75, 0.6), VibratoCents = 9,
        };
        s.Mix(Chords.Play(held, 1.15, 1.0, "C4", "G4", "C5", "E5", "G5"), chordAt);
        s.Mix(new Voice { Wave = Wave.Saw, Cutoff = 300, SubLevel = 0.7, Envelope = new(0.02, 1.0, 0.6, 0.5) }
            .Play(Pitch.Hz("C2"), 1.15, 0.6), chordAt);

        s.Mix(Percussion.Thump(95, 62, 0.08, 0.45, 0.6), 0.36);
        // The gaps shrink from 0.04 to 0.03 s, and the last stroke falls 0.03 s before the chord,
        // so these read as a roll into the big hit. They are absolute times and don't follow
        // chordAt.
        foreach (var t in new[] { 0.6, 0.64, 0.67 })
        {
            s.Mix(Percussion.Thump(90, 62, 0.08, 0.25, 0.3), t);
        }

        s.Mix(Percussion.Thump(100, 55, 0.1, 0.9, 0.9), chordAt);
        s.Mix(Percussion.Noise(rng, Adsr.Strike(1.6), 1.6, FilterMode.Highpass, 4500), chordAt, 0.2);
        // Starts at 0.1 s with a 0.6 s attack, so it peaks at 0.7 s, exactly on chordAt. Moving
        // the chord means retiming this swell.
        s.Mix(Percussion.Noise(rng, new Adsr(0.6, 0.2, 0, 0.05), 0.6, FilterMode.Highpass, 6000), 0.1, 0.05);
        string[] bells = ["C6", "E6", "G6", "C7"];
        for (var i = 0; i < bells.Length; i++)
        {
            s.Mix(Percussion.Bell(Pitch.Hz(bells[i]), 1.0, Percussion.Chime, 0.14), chordAt + 0.07 * i);
        }

        return Reverb.Apply(s, Room.Hall);
    }

    /// <summary>A chord and noise rising out of nothing into a deep hit and a bright stab.</summary>
    public static Signal Begin(Rng rng)
    {
        var s = Signal.OfSeconds(1.55);
        const double hit = 0.88;
        // Loudness curve for the build-up: halfway, at 0.44 s, it gives 0.5^1.5, about 0.35. From
        // the hit onwards it stays at 1, since the power would otherwise keep growing past full
        // level during the release.
        double Rise(double t) => t < hit ? Math.Pow(t / hit, 1.5) : 1;

        // The filter attack lasts exactly until the hit, so the chord brightens all the way there.
        // The amplitude envelope opens almost at once and sustains at 1, leaving the loudness rise
        // to Rise; its 0.03 s release clears the way for the stab.
        var swell = new Voice
        {
            Wave = Wave.Saw, Unison = 3, DetuneCents = 14, Cutoff = 250, CutoffOctaves = 3.5,
            FilterEnvelope = new(hit, 0.1, 1, 0.04), Envelope = new(0.01, 0.1, 1, 0.03),
        };
        s.Mix(Chords.Play(swell, hit, 0.7, "C3", "G3", "D4", "G4").Shape(Rise));
        s.Mix(Percussion.Noise(rng, new Adsr(0.01, 0.1, 1, 0.03), hit, FilterMode.Bandpass, 400, 7000, 1.5).Shape(Rise), 0, 0.5);

        s.Mix(Percussion.Thump(150, 45, 0.03, 0.6, 0.7), hit);
        s.Mix(Percussion.Thump(60, 38, 0.1, 0.62, 0.4), hit);
        var stab = _brass with { Cutoff = 900, Envelope = new(0.005, 0.3, 0.5, 0.35), FilterEnvelope = new(0.01, 0.3, 0.3, 0.3) };
        s.Mix(Chords.Play(stab, 0.25, 1.0, "C3", "G3", "C4", "E4", "G4"), hit);
        s.Mix(Percussion.Noise(rng, Adsr.Strike(0.6), 0.6, FilterMode.Highpass, 3000), hit, 0.25);
        return Reverb.Apply(s, Room.Studio);
    }
}
