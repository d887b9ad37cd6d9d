using System.Collections;

namespace LadderQuiz.Engine.Sequences;

/// <summary>
/// A running timed sequence: a C# iterator advanced by the frame loop. Yield <c>null</c> for the next frame,
/// or a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, a <see cref="Task"/>, a nested iterator or another <see cref="Sequence"/>.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Sequence(Component owner, IEnumerator routine, string name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public string Name { get; }

    /// <summary>True once the sequence has finished, was stopped, or a step threw.</summary>
    public bool IsDone { get; private set; }

    // The condition the sequence waits on; evaluated by the scheduler.
    internal object? Waiting { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long ResumeFrame { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Runs steps until the sequence waits on something or ends. Exceptions escape to the scheduler.</summary>
    internal void Advance(Timing.FrameClock clock)
    {
        Waiting = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            if (IsDone)
            {
                // The step stopped its own sequence (directly or through something it called).
                return;
            }

            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                }

                continue;
            }

            ResumeFrame = clock.FrameCount + 1;
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case null:
                    Waiting = NextFrame;
                    return;
                case WaitForSeconds wait:
                    ResumeAt = clock.Time + wait.Seconds;
                    Waiting = wait;
                    return;
                case WaitForSecondsRealtime wait:
                    ResumeAt = clock.RealTime + wait.Seconds;
                    Waiting = wait;
                    return;
                default:
                    Waiting = top.Current;
                    return;
            }
        }
    }

    /// <summary>Whether the wait is over at this point of the frame.</summary>
    internal bool IsReady(Timing.FrameClock clock, bool endOfFrame)
    {
        return Waiting switch
        {
            WaitForEndOfFrame => endOfFrame,
            _ when endOfFrame => false,
            NextFrameMarker => clock.FrameCount >= ResumeFrame,
            WaitForSeconds => clock.Time + Timing.FrameClock.Epsilon >= ResumeAt,
            WaitForSecondsRealtime => clock.RealTime + Timing.FrameClock.Epsilon >= ResumeAt,
            WaitUntil until => until.Condition(),
            Task task => task.IsCompleted,
            Sequence other => other.IsDone,
            _ => clock.FrameCount >= ResumeFrame,
        };
    }

    private static readonly NextFrameMarker NextFrame = new();

    private sealed class NextFrameMarker;
}
