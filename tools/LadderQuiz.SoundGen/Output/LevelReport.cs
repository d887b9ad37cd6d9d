using System.Globalization;
using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Mastering;

namespace LadderQuiz.SoundGen.Output;

/// <summary>The figures printed for each file, and the level rules every file must keep.</summary>
public sealed record LevelReport(string Name, double Seconds, double PeakDb, double RmsDb, double GatedDb, double Dc)
{
    public const double MaxPeakDb = -1.0;
    private const double MaxDc = 1e-3;

    public static LevelReport Of(string name, Signal signal) => new(name, signal.Seconds, Signal.ToDb(signal.Peak()),
        Signal.ToDb(signal.Rms()), Loudness.GatedRmsDb(signal), signal.Mean());

    /// <summary>Why this file breaks the level rules, or null.</summary>
    public string? Problem => PeakDb > MaxPeakDb ? $"peak {PeakDb:F2} dBFS is above {MaxPeakDb} dBFS"
        : Math.Abs(Dc) > MaxDc ? $"DC offset {Dc:E2}"
        : null;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-14} {Seconds,6:F3} s  peak {PeakDb,6:F2} dBFS  rms {RmsDb,6:F2} dBFS  gated {GatedDb,6:F2} dBFS  dc {Dc,9:E1}");
}
