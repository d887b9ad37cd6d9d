namespace LadderQuiz.Engine.Timing;

/// <summary>
/// The two clocks of a running scene: game time, scaled by <see cref="TimeScale"/>, and real time.
/// Nothing reads the wall clock: the host advances both once per frame.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The fixed step of the fixed-rate hooks, in game seconds.</summary>
    public const double FixedDeltaTime = 0.02;

    /// <summary>Times closer than this count as equal, so 78 frames of 1/60 s reach 1.3 s.</summary>
    public const double Epsilon = 1e-6;

    private double _fixedAccumulator;

    /// <summary>Game seconds since the scene started (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public double RealDeltaTime { get; private set; }

    /// <summary>Frames begun since the scene started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time runs at this rate of real time; 0 pauses it.</summary>
    public double TimeScale
    {
        get;
        set => field = value < 0 || !double.IsFinite(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    } = 1;

    /// <summary>Begins a frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    public void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || !double.IsFinite(realDelta))
        {
            realDelta = 0;
        }

        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulated game time, if one is due.</summary>
    public bool TryTakeFixedStep()
    {
        if (_fixedAccumulator + Epsilon < FixedDeltaTime)
        {
            return false;
        }

        _fixedAccumulator -= FixedDeltaTime;
        return true;
    }
}
