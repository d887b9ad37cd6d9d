/*
 * Renders each named note separately and sums them from sample 0 into one signal.
 */
using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Synth;

/// <summary>Plays several notes of one patch together.</summary>
public static class Chords
{
    public static Signal Play(Voice voice, double gate, double velocity, params string[] notes)
    {
        var parts = notes.Select(n => voice.Play(Pitch.Hz(n), gate, velocity)).ToList();
        var chord = new Signal(parts.Max(p => p.Length));
        foreach (var part in parts)
        {
            // Dividing by the root of the count steadies loudness: four notes play at 0.5 each.
            chord.MixAt(part, 0, 1.0 / Math.Sqrt(notes.Length));
        }

        return chord;
    }
}
