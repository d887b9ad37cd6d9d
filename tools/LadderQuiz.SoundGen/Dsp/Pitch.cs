using System.Globalization;

namespace LadderQuiz.SoundGen.Dsp;

/// <summary>Equal-tempered pitches from note names such as "A4", "C#5" or "Bb2" (A4 = 440 Hz).</summary>
public static class Pitch
{
    private static readonly int[] _semitoneOfLetter = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static double Hz(string note) => MidiToHz(Midi(note));

    public static int Midi(string note)
    {
        if (note.Length < 2 || note[0] is < 'A' or > 'G')
        {
            throw new ArgumentException($"not a note name: {note}", nameof(note));
        }

        var semitone = _semitoneOfLetter[note[0] - 'A'];
        var rest = note.AsSpan(1);
        if (rest[0] is '#' or 'b')
        {
            semitone += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        var octave = int.Parse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>The same note some octaves higher (or lower): "E3" up one is "E4".</summary>
    public static string Up(string note, int octaves)
    {
        var octaveAt = note.IndexOfAny("-0123456789".ToCharArray());
        var octave = int.Parse(note.AsSpan(octaveAt), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return string.Concat(note.AsSpan(0, octaveAt), (octave + octaves).ToString(CultureInfo.InvariantCulture));
    }

    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    public static double Transpose(double hz, double semitones) => hz * Math.Pow(2, semitones / 12);
}
