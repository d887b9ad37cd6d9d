/*
 * Drives iterator-based sequences from the frame loop, which calls Tick twice a frame: once for
 * ordinary waits, once for end-of-frame waits. Start runs a sequence's first step at once, and
 * Tick resumes it whenever its wait is over. Stopping only marks a sequence done; the entry stays
 * in the shared list until the next ordinary pass sweeps it, so steps can stop sequences while the
 * list is being walked.
 */
using System.Collections;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Timing;

namespace LadderQuiz.Engine.Sequences;

/// <summary>Keeps the running sequences of a scene and advances them at their points of the frame.</summary>
public sealed class SequenceScheduler
{
    private readonly List<Sequence> _running = [];
    private readonly FrameClock _clock;

    internal SequenceScheduler(FrameClock clock) => _clock = clock;

    public int RunningCount => _running.Count(s => !s.IsDone);

    internal Sequence Start(Component owner, IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner, routine, name ?? routine.GetType().Name);
        // A refused start still returns a sequence, already done, so callers get no null and
        // anything waiting on it continues.
        if (!owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyed || owner.IsDestroyed)
        {
            Log.Error($"Sequence {sequence.Name} couldn't be started because the object '{owner.GameObject.Name}' is inactive");
            sequence.Stop();
            return sequence;
        }

        // Listed before its first step, so a StopAll made inside that step reaches it too.
        _running.Add(sequence);
        Step(sequence);
        return sequence;
    }

    internal void Stop(Sequence? sequence) => sequence?.Stop();

    internal void StopAll(Component owner)
    {
        foreach (var sequence in _running)
        {
            if (sequence.Owner == owner)
            {
                sequence.Stop();
            }
        }
    }

    /// <summary>
    /// Matches this exact object only; callers walk the descendants themselves.
    /// </summary>
    internal void StopAllOn(GameObject gameObject)
    {
        foreach (var sequence in _running)
        {
            if (sequence.Owner.GameObject == gameObject)
            {
                sequence.Stop();
            }
        }
    }

    /// <summary>Advances every sequence whose wait is over; <paramref name="endOfFrame"/> selects the end-of-frame waits.</summary>
    internal void Tick(bool endOfFrame)
    {
        // Sequences started during this pass wait for the next one.
        var count = _running.Count;
        // The second bound matters when a step empties the list through Clear: the count taken
        // earlier would then index past the end.
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var sequence = _running[i];
            if (sequence.IsDone)
            {
                continue;
            }

            bool ready;
            try
            {
                // A WaitUntil condition is caller code run here, so its exception ends that
                // sequence alone.
                ready = sequence.IsReady(_clock, endOfFrame);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"sequence {sequence.Name} of {sequence.Owner.GameObject.Path}");
                sequence.Stop();
                continue;
            }

            if (ready)
            {
                Step(sequence);
            }
        }

        if (!endOfFrame)
        {
            _running.RemoveAll(s => s.IsDone);
        }
    }

    internal void Clear()
    {
        foreach (var sequence in _running)
        {
            // Marked done before removal, so a step still executing stops once it returns.
            sequence.Stop();
        }

        _running.Clear();
    }

    private void Step(Sequence sequence)
    {
        try
        {
            sequence.Advance(_clock);
        }
        catch (Exception exception)
        {
            // A throwing step is logged and its sequence is not resumed.
            Log.Exception(exception, $"sequence {sequence.Name} of {sequence.Owner.GameObject.Path}");
            sequence.Stop();
        }
    }
}
