/*
 * Holds the sample buffer that the synthesis and effect code passes around, and converts between
 * seconds, samples and decibels. Mix, MixAt, Gain and Shape overwrite the buffer and return the
 * same object, so chained calls keep changing one signal. Copy, Resized and Slice allocate a new
 * one and leave the source as it was.
 */
namespace LadderQuiz.SoundGen.Dsp;

/// <summary>A mono run of samples, nominally in −1…1, at the generator's one sample rate.</summary>
public sealed class Signal
{
    public const int Rate = 44100;

    public Signal(int length) => Samples = new double[length];

    /// <summary>
    /// Wraps the array without copying it, so later in-place edits also show in the caller's array.
    /// </summary>
    public Signal(double[] samples) => Samples = samples;

    public double[] Samples { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Length / Rate;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * Rate);

    public static Signal OfSeconds(double seconds) => new(ToSamples(seconds));

    /// <summary>Adds <paramref name="other"/> starting at a time; whatever runs past the end is dropped.</summary>
    public Signal Mix(Signal other, double atSeconds = 0, double gain = 1) => MixAt(other, ToSamples(atSeconds), gain);

    public Signal MixAt(Signal other, int offset, double gain = 1)
    {
        // Clips both ends to this signal: offset -3 skips the first 3 samples of the other, while
        // offset 8 into length 10 takes only 2.
        var start = Math.Max(0, -offset);
        var end = Math.Min(other.Length, Length - offset);
        for (var i = start; i < end; i++)
        {
            Samples[i + offset] += other.Samples[i] * gain;
        }

        return this;
    }

    public Signal Gain(double gain)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= gain;
        }

        return this;
    }

    /// <summary>Multiplies each sample by a gain that depends on its time in seconds.</summary>
    public Signal Shape(Func<double, double> gainAt)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= gainAt((double)i / Rate);
        }

        return this;
    }

    public Signal Copy() => new((double[])Samples.Clone());

    /// <summary>A copy cut or padded with silence to a new length.</summary>
    public Signal Resized(int length)
    {
        var copy = new Signal(length);
        Array.Copy(Samples, copy.Samples, Math.Min(length, Length));
        return copy;
    }

    /// <summary>
    /// Unlike Resized, this does not pad: Array.Copy throws if the range runs past the end.
    /// </summary>
    public Signal Slice(int start, int length)
    {
        var part = new Signal(length);
        Array.Copy(Samples, start, part.Samples, 0, length);
        return part;
    }

    public double Peak()
    {
        var peak = 0.0;
        foreach (var s in Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    public double Rms() => Rms(0, Length);

    public double Rms(int start, int length)
    {
        // An empty range counts as silence, which also avoids dividing by zero below.
        if (length <= 0)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = start; i < start + length; i++)
        {
            sum += Samples[i] * Samples[i];
        }

        return Math.Sqrt(sum / length);
    }

    /// <summary>
    /// Average throws on an empty sequence, hence the length test.
    /// </summary>
    public double Mean() => Length == 0 ? 0 : Samples.Average();

    /// <summary>
    /// Silence has no finite level, so zero maps to negative infinity, which FromDb turns back into
    /// 0; 0.5 gives about -6 dB.
    /// </summary>
    public static double ToDb(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    public static double FromDb(double db) => Math.Pow(10, db / 20);
}
