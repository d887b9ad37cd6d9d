/*
 * Pairs each effect name with a seed, a render method and mastering settings; the methods are only
 * referenced here, so building the list renders nothing until a caller invokes Render.
 */
using LadderQuiz.SoundGen.Mastering;

namespace LadderQuiz.SoundGen.Effects;

/// <summary>Every effect file the game loads from assets/sounds, with its seed and loudness.</summary>
public static class EffectBook
{
    /// <summary>
    /// Omitted settings take the MasterSettings defaults, including 5 dB of limiting. The clicks
    /// and ticks allow 8 or 10 dB, which lifts the gain cap in Master.Level by 3 or 5 dB, so a
    /// short, peaky sound can get nearer its target.
    /// </summary>
    public static IReadOnlyList<SoundEffect> All { get; } =
    [
        new("correct", 101, Stings.Correct, new(-11, FadeOutSeconds: 0.05)),
        new("fail", 102, Stings.Fail, new(-12, FadeOutSeconds: 0.05)),
        new("lose", 103, Stings.Lose, new(-13, FadeOutSeconds: 0.2)),
        new("achievement", 104, Stings.Achievement, new(-11, FadeOutSeconds: 0.25)),
        new("begin", 105, Stings.Begin, new(-11, FadeOutSeconds: 0.15)),
        new("click", 106, Interface.Click, new(-16, FadeOutSeconds: 0.01, MaxLimitingDb: 8)),
        new("click_answer", 107, Interface.ClickAnswer, new(-13, FadeOutSeconds: 0.02, MaxLimitingDb: 10)),
        new("tick", 108, Interface.Tick, new(-15, FadeOutSeconds: 0.01, MaxLimitingDb: 8)),
        new("time_tick", 109, Interface.TimeTick, new(-13, FadeOutSeconds: 0.015, MaxLimitingDb: 10)),
        new("time_out", 110, Alerts.TimeOut, new(-12, FadeOutSeconds: 0.02)),
        new("notify", 111, Interface.Notify, new(-12, FadeOutSeconds: 0.05)),
        new("phone", 112, Alerts.Phone, new(-13, FadeOutSeconds: 0.05)),
        new("hint", 113, Interface.Hint, new(-13, FadeOutSeconds: 0.08)),
    ];
}
