using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Mastering;

/// <summary>
/// A loudness guide in the spirit of gated LUFS without the weighting: RMS over the blocks where the sound is
/// actually playing, so a sting's silent tail does not make it read quieter than it sounds.
/// </summary>
public static class Loudness
{
    private const double BlockSeconds = 0.05;
    private const double RelativeGateDb = -10;

    public static double GatedRmsDb(Signal signal) => GatedRmsDb(signal, 0, signal.Length);

    public static double GatedRmsDb(Signal signal, int start, int length)
    {
        var block = Signal.ToSamples(BlockSeconds);
        if (length <= block)
        {
            return Signal.ToDb(signal.Rms(start, length));
        }

        var powers = new List<double>();
        for (var b = start; b + block <= start + length; b += block / 2)
        {
            var rms = signal.Rms(b, block);
            powers.Add(rms * rms);
        }

        var gate = powers.Average() * Math.Pow(Signal.FromDb(RelativeGateDb), 2);
        var kept = powers.Where(p => p >= gate).ToList();
        return Signal.ToDb(Math.Sqrt(kept.Count == 0 ? 0 : kept.Average()));
    }
}
