namespace LadderQuiz.Duel.Computer;

/// <summary>What the computer does with one question: answer right or wrong after some seconds, or let the time run out.</summary>
public readonly record struct ComputerMove(bool TimedOut, bool Right, float Seconds)
{
    /// <summary>The round's score a right answer after these seconds earns: the whole seconds left on the countdown.</summary>
    public int Score => TimedOut || !Right ? 0 : Math.Clamp((int)(Timer.FullSeconds - Seconds), 0, DuelWire.MaxRoundScore);
}
