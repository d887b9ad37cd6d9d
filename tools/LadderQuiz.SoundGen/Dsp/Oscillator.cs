namespace LadderQuiz.SoundGen.Dsp;

public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// One oscillator that keeps its phase between samples, so its pitch can move smoothly. Saw and square are
/// band-limited with PolyBLEP corrections: naive edges alias into harsh whistles at high notes.
/// </summary>
public sealed class Oscillator(Wave wave, double startPhase = 0)
{
    private double _phase = startPhase - Math.Floor(startPhase);

    public double Next(double hz)
    {
        var dt = hz / Signal.Rate;
        var p = _phase;
        var value = wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            Wave.Saw => 2 * p - 1 - PolyBlep(p, dt),
            Wave.Square => (p < 0.5 ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(Wrap(p + 0.5), dt),
            _ => 0,
        };
        _phase = Wrap(p + dt);
        return value;
    }

    private static double Wrap(double p) => p - Math.Floor(p);

    // Smooths the step of a unit discontinuity at phase 0 over one sample on each side.
    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (p < dt)
        {
            var t = p / dt;
            return t + t - t * t - 1;
        }

        if (p > 1 - dt)
        {
            var t = (p - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}
