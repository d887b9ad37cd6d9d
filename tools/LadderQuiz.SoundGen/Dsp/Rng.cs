namespace LadderQuiz.SoundGen.Dsp;

/// <summary>
/// SplitMix64: a tiny generator whose sequence is fixed by its seed on every runtime, so the same seed always
/// renders the same noise (System.Random's seeded sequence is not promised to stay the same).
/// </summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [−1, 1): white noise.</summary>
    public double NextSigned() => NextDouble() * 2 - 1;

    public double Range(double min, double max) => min + NextDouble() * (max - min);

    public int Next(int maxExclusive) => (int)(NextDouble() * maxExclusive);
}
