using LadderQuiz.Engine.Timing;

namespace LadderQuiz.Core;

/// <summary>
/// Makes the generator of one drawing purpose (the question pick, the answer shuffle, a lifeline …). Each is
/// made once and then kept, and its seed mixes the millisecond tick with the purpose, so generators made in
/// the same millisecond, and the successive draws of one of them, are independent of each other. Tests fix
/// the tick source to replay the draws.
/// </summary>
public static class DrawRandom
{
    public static Random Create(string purpose) => new(Seed(TickSource.Now, purpose));

    /// <summary>A well-mixed seed: nearby ticks and different purposes give unrelated generators.</summary>
    public static int Seed(int tick, string purpose)
    {
        ArgumentNullException.ThrowIfNull(purpose);

        // FNV-1a of the purpose, then the SplitMix64 finaliser over tick and purpose together.
        var purposeHash = 2166136261u;
        foreach (var c in purpose)
        {
            purposeHash = unchecked((purposeHash ^ c) * 16777619u);
        }

        var z = unchecked(((ulong)(uint)tick << 32) ^ purposeHash) + 0x9E3779B97F4A7C15UL;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z & int.MaxValue);
    }
}
