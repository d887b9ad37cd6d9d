namespace LadderQuiz.SoundGen.Dsp;

/// <summary>How big and bright a room <see cref="Reverb"/> simulates, and how much of it is heard.</summary>
public readonly record struct Room(double Size, double Decay, double Damping, double Wet)
{
    public static Room Small => new(0.45, 0.70, 0.35, 0.14);

    public static Room Studio => new(0.8, 0.80, 0.40, 0.20);

    public static Room Hall => new(1.15, 0.86, 0.30, 0.26);
}

/// <summary>
/// A Schroeder-style reverb: damped feedback combs in parallel, then allpasses in series to thicken the
/// echoes into a tail. Delay lengths are mutually prime so the combs do not ring on one shared note.
/// </summary>
public static class Reverb
{
    private static readonly int[] _combLengths = [1499, 1601, 1693, 1789, 1361, 1259, 1153, 1447];
    private static readonly int[] _allpassLengths = [547, 433, 337, 223];

    /// <summary>Returns the dry signal plus its reverb, same length: pad the input first if the tail matters.</summary>
    public static Signal Apply(Signal dry, Room room)
    {
        var combs = _combLengths.Select(n => new DampedComb(Scaled(n, room.Size), room.Decay, room.Damping)).ToArray();
        var allpasses = _allpassLengths.Select(n => new Allpass(Scaled(n, room.Size), 0.5)).ToArray();
        var output = new Signal(dry.Length);
        var inputGain = 0.35 / combs.Length;
        for (var i = 0; i < dry.Length; i++)
        {
            var x = dry.Samples[i] * inputGain;
            var wet = 0.0;
            foreach (var comb in combs)
            {
                wet += comb.Process(x);
            }

            foreach (var allpass in allpasses)
            {
                wet = allpass.Process(wet);
            }

            // The combs are fed quietly so their feedback cannot run away; ×3 brings the tail back near the dry level.
            output.Samples[i] = dry.Samples[i] * (1 - room.Wet) + wet * room.Wet * 3;
        }

        return output;
    }

    private static int Scaled(int length, double size) => Math.Max(16, (int)(length * size) | 1);

    private sealed class DampedComb(int length, double feedback, double damping)
    {
        private readonly double[] _line = new double[length];
        private int _index;
        private double _filtered;

        public double Process(double x)
        {
            var y = _line[_index];
            _filtered = y * (1 - damping) + _filtered * damping;
            _line[_index] = x + _filtered * feedback;
            _index = (_index + 1) % _line.Length;
            return y;
        }
    }

    private sealed class Allpass(int length, double gain)
    {
        private readonly double[] _line = new double[length];
        private int _index;

        public double Process(double x)
        {
            var delayed = _line[_index];
            var y = delayed - x * gain;
            _line[_index] = x + delayed * gain;
            _index = (_index + 1) % _line.Length;
            return y;
        }
    }
}

/// <summary>A feedback echo whose repeats darken, as a tape or a wide room would.</summary>
public static class Echo
{
    public static Signal Apply(Signal dry, double delaySeconds, double feedback, double mix, double toneHz = 4000)
    {
        var line = new double[Math.Max(1, Signal.ToSamples(delaySeconds))];
        var tone = new StateVariableFilter(toneHz);
        var output = new Signal(dry.Length);
        var index = 0;
        for (var i = 0; i < dry.Length; i++)
        {
            var delayed = line[index];
            line[index] = dry.Samples[i] + tone.Process(delayed).Low * feedback;
            index = (index + 1) % line.Length;
            output.Samples[i] = dry.Samples[i] + delayed * mix;
        }

        return output;
    }
}
