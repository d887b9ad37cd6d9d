namespace LadderQuiz.Engine.Timing;

/// <summary>
/// The millisecond tick count that seeds the game's random generators. The desktop host installs the
/// system's; tests fix it, so every draw can be replayed.
/// </summary>
public static class TickSource
{
    public static Func<int> Milliseconds { get; set; } = static () => 0;

    public static int Now => Milliseconds();
}
