namespace LadderQuiz.SoundGen.Dsp;

/// <summary>
/// A two-pole state-variable filter (trapezoidal form). It stays stable while its cutoff moves every sample,
/// which the filter sweeps of the pads and brass rely on, and gives low, band and high pass at once.
/// </summary>
public sealed class StateVariableFilter
{
    private double _ic1;
    private double _ic2;
    private double _k;
    private double _a1;
    private double _a2;
    private double _a3;

    public StateVariableFilter(double cutoffHz, double q = 0.707) => Tune(cutoffHz, q);

    public void Tune(double cutoffHz, double q = 0.707)
    {
        var fc = Math.Clamp(cutoffHz, 10, Signal.Rate * 0.45);
        var g = Math.Tan(Math.PI * fc / Signal.Rate);
        _k = 1 / Math.Max(q, 0.05);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public FilterOutputs Process(double x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return new FilterOutputs(v2, _k * v1, x - _k * v1 - v2);
    }
}

/// <summary>The band output is scaled to unity gain at the centre, whatever the Q.</summary>
public readonly record struct FilterOutputs(double Low, double Band, double High);

public enum FilterMode
{
    Lowpass,
    Bandpass,
    Highpass,
}

/// <summary>Fixed filters applied to a whole signal in place.</summary>
public static class Filters
{
    public static Signal Apply(this Signal signal, FilterMode mode, double hz, double q = 0.707)
    {
        var filter = new StateVariableFilter(hz, q);
        var s = signal.Samples;
        for (var i = 0; i < s.Length; i++)
        {
            var o = filter.Process(s[i]);
            s[i] = mode switch
            {
                FilterMode.Lowpass => o.Low,
                FilterMode.Bandpass => o.Band,
                _ => o.High,
            };
        }

        return signal;
    }

    public static Signal Lowpass(this Signal signal, double hz, double q = 0.707) => signal.Apply(FilterMode.Lowpass, hz, q);

    public static Signal Highpass(this Signal signal, double hz, double q = 0.707) => signal.Apply(FilterMode.Highpass, hz, q);

    public static Signal Bandpass(this Signal signal, double hz, double q = 1) => signal.Apply(FilterMode.Bandpass, hz, q);
}
