/*
 * Pins down the frame on which a coroutine resumes and what brings it to an end. The tests load a
 * TestScene, start an iterator on a Probe and step fixed frames, while the iterator leaves traces
 * in a log, a counter or a flag. StartCoroutine runs the body up to its first yield at once,
 * before a frame has passed, so traces begin at frame 0. Timings are compared as text such as
 * "until@4", meaning that the code after that wait ran in frame 4.
 */
using System.Collections;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Engine.Tests;

public sealed class SequenceTests
{
    /// <summary>
    /// Logs once at the start and once after each wait, under the type name of the wait, or "frame"
    /// for null. As an iterator it does nothing when called; the first entry appears when
    /// StartCoroutine advances it.
    /// </summary>
    private static IEnumerator Record(List<string> log, TestScene t, IEnumerable<object?> waits)
    {
        log.Add($"start@{t.Scene.Clock.FrameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            log.Add($"{wait?.GetType().Name ?? "frame"}@{t.Scene.Clock.FrameCount}");
        }
    }

    [Theory]
    [InlineData(1.3, 1.0, 78)]   // 78 frames of 1/60 s make exactly 1.3 s
    [InlineData(1.3, 0.5, 156)]  // half speed: twice the frames
    [InlineData(0.0, 1.0, 1)]
    public void Game_time_waits_resume_on_the_frame_the_time_is_reached(double seconds, double timeScale, long frame)
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        t.Scene.Clock.TimeScale = timeScale;
        var log = new List<string>();
        // At full speed 1.3 s takes 1.3 × 60 = 78 frames, and at half speed a frame adds only
        // 1/120 s, so 156. A wait of zero seconds still gives up one frame and resumes in frame 1.
        probe.StartCoroutine(Record(log, t, [new WaitForSeconds(seconds)]));
        // 200 frames reach past the longest wait, so the exact comparison would also catch a
        // sequence that was resumed twice.
        t.Step(200);
        Assert.Equal(["start@0", $"WaitForSeconds@{frame}"], log);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        t.Scene.Clock.TimeScale = 0;
        var log = new List<string>();
        // Game time stands still at scale 0, yet 0.5 s of real time still passes in 0.5 × 60 = 30
        // frames.
        probe.StartCoroutine(Record(log, t, [new WaitForSecondsRealtime(0.5)]));
        t.Step(40);
        Assert.Equal(["start@0", "WaitForSecondsRealtime@30"], log);
    }

    [Fact]
    public void Next_frame_end_of_frame_wait_until_task_and_nested_sequences()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        var flag = false;
        var task = new TaskCompletionSource();
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add($"inner@{t.Scene.Clock.FrameCount}");
            yield return null;
            log.Add($"inner-done@{t.Scene.Clock.FrameCount}");
        }

        IEnumerator Outer()
        {
            yield return null;
            log.Add($"frame@{t.Scene.Clock.FrameCount}");
            // Resumes later in the same frame, not in the next one, which is why "frame" and "end"
            // are both logged at 1.
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end@{t.Scene.Clock.FrameCount}");
            yield return new WaitUntil(() => flag);
            log.Add($"until@{t.Scene.Clock.FrameCount}");
            yield return task.Task;
            log.Add($"task@{t.Scene.Clock.FrameCount}");
            yield return Inner();
            log.Add($"after@{t.Scene.Clock.FrameCount}");
        }

        probe.StartCoroutine(Outer());
        t.Step(3);
        // Three frames have passed, so the condition is first seen as true in frame 4. The
        // sequence then waits on the task, which is completed after frame 5 and noticed in frame
        // 6.
        flag = true;
        t.Step(2);
        task.SetResult();
        t.Step(3);

        // A nested sequence costs no extra frame: it starts in frame 6, where the outer one
        // reached it, and the outer one goes on in frame 7, where the inner one ends.
        Assert.Equal(["frame@1", "end@1", "until@4", "task@6", "inner@6", "inner-done@7", "after@7"], log);
    }

    [Fact]
    public void Stopping_deactivating_and_destroying_end_sequences_but_disabling_does_not()
    {
        using var t = new TestScene();
        var a = t.Add<Probe>("A");
        var b = t.Add<Probe>("B");
        var c = t.Add<Probe>("C");
        var d = t.Add<Probe>("D");
        t.Scene.Load();
        var ticks = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0, ["C"] = 0, ["D"] = 0 };

        IEnumerator Count(string name)
        {
            while (true)
            {
                // Counting comes before the yield, so starting gives 1 and the single step below
                // gives 2 before the four sequences are treated differently.
                ticks[name]++;
                yield return null;
            }
        }

        var handle = a.StartCoroutine(Count("A"));
        b.StartCoroutine(Count("B"));
        c.StartCoroutine(Count("C"));
        d.StartCoroutine(Count("D"));
        t.Step();
        a.StopCoroutine(handle);
        b.GameObject.SetActive(false);
        t.Scene.Destroy(c.GameObject);
        // Disabling the component leaves its object active, so D runs on through five more frames:
        // 2 + 5 = 7. The other three stay at 2.
        d.Enabled = false;
        t.Step(5);

        Assert.Equal(2, ticks["A"]);
        Assert.Equal(2, ticks["B"]);
        Assert.Equal(2, ticks["C"]);
        Assert.Equal(7, ticks["D"]);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_not_resumed()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>("Thrower");
        t.Scene.Load();
        var steps = 0;

        IEnumerator Faulty()
        {
            steps++;
            yield return null;
            steps++;
            throw new InvalidOperationException("step failed");
        }

        var sequence = probe.StartCoroutine(Faulty());
        // The body counts 1 on starting and 2 in the first frame, then throws. The four frames
        // left over would reveal a second resume or a repeated log entry.
        t.Step(5);
        Assert.Equal(2, steps);
        Assert.True(sequence.IsDone);
        Assert.Single(t.Errors, e => e.Contains("step failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        probe.GameObject.SetActive(false);
        var ran = false;

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // Not even the part before the first yield may run. The caller still gets a sequence
        // object, already done, so code that checks IsDone needs no null test.
        var sequence = probe.StartCoroutine(Body());
        Assert.False(ran);
        Assert.True(sequence.IsDone);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void A_step_that_stops_its_own_sequence_ends_it_cleanly()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        var after = false;

        IEnumerator SelfStopping()
        {
            yield return null;
            // The stop arrives while this very step is running. It cannot cut the step short, so
            // the line after it still runs; the sequence must then count as done without an error
            // in the log.
            probe.StopAllCoroutines();
            after = true;
        }

        var sequence = probe.StartCoroutine(SelfStopping());
        t.Step(3);
        Assert.True(sequence.IsDone);
        Assert.True(after);
        Assert.Empty(t.Errors);
    }
}
