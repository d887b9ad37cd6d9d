namespace LadderQuiz.Engine.Timing;

/// <summary>
/// The millisecond tick count that seeds the game's random generators. The current game's (see
/// <see cref="GameContext.Ticks"/>): the desktop host installs the system's; tests fix it, so every draw can be replayed.
/// </summary>
public static class TickSource
{
    public static Func<int> Milliseconds
    {
        get => GameContext.Current.Ticks;
        set => GameContext.Current.Ticks = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int Now => Milliseconds();
}
