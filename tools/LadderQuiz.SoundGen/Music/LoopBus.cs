using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Music;

/// <summary>
/// A mix bus holding a loop played three times over. Whatever is placed on it lands in every pass, so the
/// reverb and echo tails from the end of one pass fall into the start of the next, and the middle pass is
/// exactly what a looping player hears.
/// </summary>
public sealed class LoopBus(int loopLength)
{
    public const int Passes = 3;

    public int LoopLength { get; } = loopLength;

    public Signal Signal { get; } = new(loopLength * Passes);

    public void Place(Signal sound, int offset, double gain)
    {
        for (var pass = 0; pass < Passes; pass++)
        {
            Signal.MixAt(sound, offset + pass * LoopLength, gain);
        }
    }
}
