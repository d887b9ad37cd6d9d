using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Mastering;
using LadderQuiz.SoundGen.Synth;

namespace LadderQuiz.SoundGen.Music;

/// <summary>
/// The suspense loop that plays under the questions: A minor at a resting heart rate. Three eight-bar
/// sections each add tension — pads and a heartbeat, then a clock and an arpeggio, then a rising string line
/// over a darker progression — and the last bar swells back into the first.
/// </summary>
public static class Theme
{
    private const int Bpm = 70;
    private const int BeatSamples = Signal.Rate * 60 / Bpm; // 37 800 exactly, so every beat starts on a sample
    private const int BeatsPerBar = 4;
    private const int Bars = 24;
    private const int BarsPerChord = 2;

    public const int LoopSamples = BeatSamples * BeatsPerBar * Bars;

    private static readonly MasterSettings _master = new(-15, CeilingDb: -1.6, MaxLimitingDb: 3);

    private static readonly Chord _am = new("A1", ["E3", "A3", "C4", "E4"], ["A4", "C5", "E5", "A5"]);
    private static readonly Chord _f = new("F2", ["F3", "A3", "C4", "E4"], ["F4", "A4", "C5", "E5"]);
    private static readonly Chord _dm = new("D2", ["D3", "A3", "D4", "F4"], ["D4", "F4", "A4", "D5"]);
    private static readonly Chord _e = new("E2", ["E3", "B3", "E4", "G#4"], ["E4", "G#4", "B4", "E5"]);
    private static readonly Chord _bb = new("Bb1", ["Bb2", "F3", "Bb3", "D4"], ["Bb4", "D5", "F5", "Bb5"]);
    private static readonly Chord _e7b9 = new("E2", ["E3", "G#3", "D4", "F4"], ["E4", "G#4", "D5", "F5"]);

    private static readonly Chord[] _progression = [_am, _f, _dm, _e, _am, _f, _dm, _e, _f, _dm, _bb, _e7b9];

    private static readonly Section[] _sections =
    [
        new(Pad: 0.8, PadCutoff: 800, Bass: 0.7, BassCutoff: 170, OffbeatBass: 0.25, Heart: 0.6, Clock: 0, Arpeggio: 0),
        new(Pad: 0.95, PadCutoff: 950, Bass: 0.9, BassCutoff: 230, OffbeatBass: 0.6, Heart: 0.85, Clock: 1, Arpeggio: 1),
        new(Pad: 1.1, PadCutoff: 1150, Bass: 1, BassCutoff: 300, OffbeatBass: 0.75, Heart: 1.0, Clock: 1.3, Arpeggio: 1.15),
    ];

    /// <summary>Renders, masters and cuts the loop; its last sample leads straight back into its first.</summary>
    public static Signal Render()
    {
        var rng = new Rng(7001);
        var mix = new ThemeMix(LoopSamples);
        AddPads(mix);
        AddBass(mix);
        AddHeartbeat(mix, rng);
        AddClock(mix, rng);
        AddArpeggio(mix);
        AddBells(mix);
        AddStrings(mix);
        AddSwellsAndHits(mix, rng);

        var passes = Master.RemoveDc(mix.MixDown(0.75 * BeatSamples / Signal.Rate));
        Master.Level(passes, _master, LoopSamples, LoopSamples);
        return CutLoop(passes);
    }

    private static int At(int bar, double beat = 0) => (int)Math.Round((bar * BeatsPerBar + beat) * BeatSamples);

    private static double Beats(double beats) => beats * BeatSamples / Signal.Rate;

    private static Section SectionOf(int bar) => _sections[bar / 8];

    private static IEnumerable<(int Bar, Chord Chord)> ChordBars() =>
        _progression.Select((chord, i) => (i * BarsPerChord, chord));

    private static void AddPads(ThemeMix mix)
    {
        foreach (var (bar, chord) in ChordBars())
        {
            var pad = new Voice
            {
                Wave = Wave.Saw, Unison = 4, DetuneCents = 11, Cutoff = SectionOf(bar).PadCutoff, Resonance = 0.8,
                Envelope = new(0.7, 3, 0.8, 1.5), WobbleOctaves = 0.35, WobbleHz = 0.11,
            };

            // Held a little into the next chord so the two cross-fade without a dip.
            var gate = Beats(BarsPerChord * BeatsPerBar) + 0.25;
            mix.Place(Chords.Play(pad, gate, 1, chord.Pad), At(bar), 0.32 * SectionOf(bar).Pad, reverb: 0.6);

            // A soft hollow layer an octave up, so the pad has air above its filter.
            var air = new Voice { Wave = Wave.Triangle, Unison = 2, DetuneCents = 6, Envelope = new(1.2, 3, 0.7, 1.5) };
            mix.Place(Chords.Play(air, gate, 1, chord.Pad[1..].Select(n => Pitch.Up(n, 1)).ToArray()), At(bar), 0.08, reverb: 0.8);
        }
    }

    private static void AddBass(ThemeMix mix)
    {
        double[] accents = [1, 0, 0.8, 0, 0.9, 0, 0.8, 0.1];
        foreach (var (bar, chord) in ChordBars())
        {
            for (var b = bar; b < bar + BarsPerChord; b++)
            {
                var section = SectionOf(b);
                var bass = new Voice
                {
                    Wave = Wave.Saw, Unison = 2, DetuneCents = 5, Cutoff = section.BassCutoff, Resonance = 1.3,
                    CutoffOctaves = 1.6, FilterEnvelope = new(0.003, 0.18, 0, 0.05), Envelope = new(0.003, 0.35, 0.5, 0.06),
                };
                for (var eighth = 0; eighth < 8; eighth++)
                {
                    var velocity = accents[eighth] > 0 ? accents[eighth] : section.OffbeatBass;
                    var note = bass.Play(Pitch.Hz(chord.Bass), Beats(0.5) * 0.6, velocity);
                    mix.Place(note, At(b, eighth * 0.5), 0.3 * section.Bass, reverb: 0.1);
                }
            }
        }
    }

    private static void AddHeartbeat(ThemeMix mix, Rng rng)
    {
        var lub = Percussion.Thump(95, 48, 0.025, 0.25)
            .Mix(Percussion.Noise(rng, Adsr.Strike(0.04), 0.04, FilterMode.Lowpass, 350), 0, 0.5);
        var dub = Percussion.Thump(110, 56, 0.02, 0.18, 0.6);
        for (var bar = 0; bar < Bars; bar++)
        {
            var level = SectionOf(bar).Heart;
            for (var beat = 0; beat < BeatsPerBar; beat++)
            {
                mix.Place(lub, At(bar, beat), 0.55 * level, reverb: 0.15);
                mix.Place(dub, At(bar, beat + 0.27), 0.55 * level, reverb: 0.15);
            }
        }
    }

    /// <summary>A ticking clock: tick on the beat, tock off it, and quiet sixteenths when time runs short.</summary>
    private static void AddClock(ThemeMix mix, Rng rng)
    {
        Partial[] wood = [new(1, 1, 1), new(2.41, 0.4, 0.6), new(3.9, 0.2, 0.4)];
        var tick = Percussion.Bell(3100, 0.035, wood)
            .Mix(Percussion.Noise(rng, Adsr.Strike(0.015), 0.015, FilterMode.Highpass, 6000), 0, 0.5);
        var tock = Percussion.Bell(2300, 0.04, wood)
            .Mix(Percussion.Noise(rng, Adsr.Strike(0.015), 0.015, FilterMode.Bandpass, 3500, 0, 1.5), 0, 0.5);
        for (var bar = 0; bar < Bars; bar++)
        {
            var level = SectionOf(bar).Clock;
            if (level == 0)
            {
                continue;
            }

            for (var beat = 0; beat < BeatsPerBar; beat++)
            {
                mix.Place(tick, At(bar, beat), 0.09 * level, reverb: 0.3);
                mix.Place(tock, At(bar, beat + 0.5), 0.065 * level, reverb: 0.3);
                if (level > 1)
                {
                    mix.Place(tick, At(bar, beat + 0.25), 0.025 * level, reverb: 0.3);
                    mix.Place(tock, At(bar, beat + 0.75), 0.025 * level, reverb: 0.3);
                }
            }
        }
    }

    private static void AddArpeggio(ThemeMix mix)
    {
        int[] order = [0, 1, 2, 3, 2, 1, 2, 1];
        var pluck = new Voice
        {
            Wave = Wave.Triangle, Cutoff = 2600, CutoffOctaves = 1, FilterEnvelope = new(0.002, 0.2, 0, 0.1),
            Envelope = new(0.003, 0.7, 0, 0.1),
        };
        foreach (var (bar, chord) in ChordBars())
        {
            for (var b = bar; b < bar + BarsPerChord; b++)
            {
                var level = SectionOf(b).Arpeggio;
                if (level == 0)
                {
                    continue;
                }

                for (var eighth = 0; eighth < 8; eighth++)
                {
                    var hz = Pitch.Hz(chord.Arpeggio[order[eighth]]);
                    var note = pluck.Play(hz, 0.7).Mix(Percussion.Bell(hz * 2, 0.6, Percussion.Chime, 0.25));
                    mix.Place(note, At(b, eighth * 0.5), 0.07 * level * (eighth % 2 == 0 ? 1 : 0.75), reverb: 0.5, echo: 0.7);
                }
            }
        }
    }

    /// <summary>A distant bell on each chord's fifth through the first section, falling with the harmony.</summary>
    private static void AddBells(ThemeMix mix)
    {
        string[] fifths = ["E5", "C5", "A4", "B4"];
        for (var i = 0; i < fifths.Length; i++)
        {
            var bell = Percussion.Bell(Pitch.Hz(fifths[i]), 3.0, Percussion.Chime);
            mix.Place(bell, At(i * BarsPerChord), 0.16, reverb: 0.8, echo: 0.6);
        }
    }

    /// <summary>A high string line creeping up by semitones through the last section: A, B flat, B, C.</summary>
    private static void AddStrings(ThemeMix mix)
    {
        var strings = new Voice
        {
            Wave = Wave.Saw, Unison = 3, DetuneCents = 7, Cutoff = 2400, Resonance = 0.8,
            Envelope = new(1.2, 2.5, 0.85, 1.6), VibratoCents = 12, VibratoHz = 5.2, VibratoDelay = 0.9,
        };
        (string Note, int Bar, int Length)[] line = [("A5", 16, 4), ("Bb5", 20, 2), ("B5", 22, 1), ("C6", 23, 1)];
        foreach (var (note, bar, length) in line)
        {
            var gate = Beats(length * BeatsPerBar) - 0.15;
            var hz = Pitch.Hz(note);
            mix.Place(strings.Play(hz, gate), At(bar), 0.07, reverb: 0.7);
            mix.Place(strings.Play(hz / 2, gate), At(bar), 0.05, reverb: 0.7);
        }
    }

    /// <summary>A noise swell through the last bar into a deep hit on the downbeat of each section.</summary>
    private static void AddSwellsAndHits(ThemeMix mix, Rng rng)
    {
        var barSeconds = Beats(BeatsPerBar);
        var swell = Percussion.Noise(rng, new Adsr(0.01, 0.1, 1, 0.04), barSeconds, FilterMode.Bandpass, 300, 6000, 1.2)
            .Shape(t => Math.Pow(Math.Min(1, t / barSeconds), 2.2));
        mix.Place(swell, At(Bars - 1), 0.16, reverb: 0.5);

        var hit = Percussion.Thump(70, 34, 0.12, 2.0)
            .Mix(Percussion.Noise(rng, Adsr.Strike(1.2), 1.2, FilterMode.Lowpass, 900), 0, 0.25);
        foreach (var bar in new[] { 0, 8, 16 })
        {
            mix.Place(hit, At(bar), bar == 0 ? 0.5 : 0.35, reverb: 0.5);
        }
    }

    /// <summary>
    /// Cuts one loop from the middle pass, starting a few milliseconds before the downbeat at the quietest zero
    /// crossing, so playback starts from near silence; the cut is exactly one loop long, so its end runs
    /// straight into its start.
    /// </summary>
    private static Signal CutLoop(Signal passes)
    {
        var s = passes.Samples;
        var best = LoopSamples;
        var bestLevel = double.MaxValue;
        for (var i = LoopSamples - Signal.ToSamples(0.02); i <= LoopSamples - Signal.ToSamples(0.002); i++)
        {
            if (Math.Sign(s[i - 1]) != Math.Sign(s[i]) && Math.Abs(s[i]) < bestLevel)
            {
                best = i;
                bestLevel = Math.Abs(s[i]);
            }
        }

        return passes.Slice(best, LoopSamples);
    }

    private sealed record Chord(string Bass, string[] Pad, string[] Arpeggio);

    /// <summary>How much each layer plays in one eight-bar section.</summary>
    private sealed record Section(double Pad, double PadCutoff, double Bass, double BassCutoff, double OffbeatBass, double Heart, double Clock, double Arpeggio);
}
