/*
 * Drives small scenes frame by frame and checks when component hooks run, how the object tree is
 * walked, and what errors, reloads and destruction do. Most tests build a TestScene, add Probe
 * components that note their hooks in Calls, then Load and Step. Callbacks such as OnAwake must be
 * set before Load, because that is when Awake runs. The reload test drives a SceneRunner instead,
 * and the last two need no scene.
 */
namespace LadderQuiz.Engine.Tests;

public sealed class LifecycleTests
{
    public LifecycleTests() => Testing.TestContexts.Enter(nameof(LifecycleTests));

    [Fact]
    public void Hooks_run_in_creation_order_and_life_cycle_order()
    {
        using var t = new TestScene();
        var order = new List<string>();
        var first = t.Add<Probe>("First");
        var second = t.Add<Probe>("Second");
        first.OnAwake = _ => order.Add("first");
        second.OnAwake = _ => order.Add("second");

        t.Scene.Load();
        t.Step(2);

        // The first fixed step falls in the second frame: 1/60 s is less than 0.02 s.
        Assert.Equal(["first", "second"], order);
        // Awake and OnEnable come from Load, before any frame; Start waits for the first frame and
        // precedes its Update.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "FixedUpdate"], first.Calls.Take(6));
        t.Scene.Unload();
        Assert.Equal(["OnDisable", "OnDestroy"], first.Calls.TakeLast(2));
    }

    [Fact]
    public void A_walk_of_the_tree_goes_depth_first_in_child_order_and_takes_children_as_they_stand_when_reached()
    {
        using var t = new TestScene();
        var a = t.Scene.CreateObject("A");
        var b = t.Scene.CreateObject("B", a);
        t.Scene.CreateObject("D", b);
        t.Scene.CreateObject("E", b);
        var c = t.Scene.CreateObject("C", a);

        var seen = new List<string>();
        foreach (var obj in a.SelfAndDescendants())
        {
            seen.Add(obj.Name);
            if (obj.Name == "D")
            {
                // C is not reached yet: its new child is walked; B's children were taken already: its new one is not.
                t.Scene.CreateObject("F", c);
                // B's child list was taken when the walk reached B, before D was visited, so G
                // comes too late to be seen.
                t.Scene.CreateObject("G", b);
            }
        }

        Assert.Equal(["A", "B", "D", "E", "C", "F"], seen);
        // G is missing from the walk but not from the tree: a new search finds it.
        Assert.Equal("G", a.Find("G")?.Name);
    }

    [Fact]
    public void Components_on_inactive_objects_wake_but_start_and_update_only_when_shown()
    {
        using var t = new TestScene();
        var panel = t.Scene.CreateObject("Panel");
        var probe = t.Add<Probe>("Child", panel);
        panel.SetActive(false);
        t.Scene.Load();
        t.Step(3);
        // Load wakes the child although its parent is hidden; three frames then add nothing, not
        // even OnEnable.
        Assert.Equal(["Awake"], probe.Calls);

        panel.SetActive(true);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls.Take(4));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_at_fifty_per_second()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        t.Step(60);
        // 60 frames of 1/60 s are 1 s of game time, and 1 / 0.02 gives 50 steps.
        Assert.Equal(50, probe.Calls.Count(c => c == "FixedUpdate"));

        t.Scene.Clock.TimeScale = 0;
        t.Step(60);
        // A time scale of 0 stops game time, so the count stays at 50, while Update runs once a
        // frame regardless: 60 + 60 = 120.
        Assert.Equal(50, probe.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(120, probe.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void An_exception_leaving_update_is_logged_and_the_loop_goes_on()
    {
        using var t = new TestScene();
        var faulty = t.Add<Probe>("Faulty");
        var healthy = t.Add<Probe>("Healthy");
        faulty.OnUpdate = _ => throw new InvalidOperationException("boom");
        t.Scene.Load();
        t.Step(2);

        Assert.Equal(2, healthy.Calls.Count(c => c == "Update"));
        // One error for each of the two frames: the faulty component is not switched off after its
        // first throw, and the message names its object.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal) && e.Contains("Faulty", StringComparison.Ordinal)));
    }

    [Fact]
    public void Focus_changes_reach_active_components()
    {
        using var t = new TestScene();
        var probe = t.Add<Probe>();
        t.Scene.Load();
        t.Scene.SetFocus(false);
        // Repeating the current state sends nothing, so three calls give two hooks.
        t.Scene.SetFocus(false);
        t.Scene.SetFocus(true);
        Assert.Equal(["Focus:False", "Focus:True"], probe.Calls.Where(c => c.StartsWith("Focus", StringComparison.Ordinal)));
    }

    [Fact]
    public void Scene_runner_reload_destroys_the_old_scene_and_loads_a_new_one()
    {
        var built = new List<Probe>();
        // The runner calls this builder for each scene it needs and hands in the clock, so the
        // frame count can carry on across a reload.
        var runner = new SceneRunner(clock =>
        {
            var scene = new Scene("Game", clock);
            built.Add(scene.CreateObject("P").AddComponent<Probe>());
            return scene;
        });
        runner.Frame(TestScene.Frame);
        // The request is only noted here; the next Frame carries it out.
        runner.RequestReload();
        runner.Frame(TestScene.Frame);

        Assert.Equal(2, built.Count);
        Assert.Contains("OnDestroy", built[0].Calls);
        // The frame that reloads loads the new scene without updating it, so Start and Update are
        // still absent. It does count as a frame, which makes the total 2.
        Assert.Equal(["Awake", "OnEnable"], built[1].Calls);
        Assert.Equal(2, runner.Clock.FrameCount);
        runner.Shutdown();
    }

    [Fact]
    public void Destroying_an_object_ends_its_children_too()
    {
        using var t = new TestScene();
        var parent = t.Scene.CreateObject("Parent");
        var child = t.Add<Probe>("Child", parent);
        t.Scene.Load();
        t.Step();
        t.Scene.Destroy(parent);
        // Counted straight after Destroy, so the later comparison shows that no hook, OnDestroy
        // included, was left for a following frame.
        var calls = child.Calls.Count;
        t.Step(3);

        Assert.True(child.GameObject.IsDestroyed);
        Assert.Equal(calls, child.Calls.Count);
        Assert.Equal("OnDestroy", child.Calls[^1]);
        // The routine never ends by itself, so being done at once means that a destroyed component
        // does not run it.
        Assert.True(child.StartCoroutine(Forever()).IsDone);

        static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Hooks_pair_up_when_an_awake_adds_components_or_hides_objects()
    {
        using var t = new TestScene();
        Probe? added = null;
        var first = t.Add<Probe>("First");
        var hider = t.Add<Probe>("Hider");
        var hidden = t.Add<Probe>("Hidden");
        // This component is added while Load is still waking others; it must get each hook once,
        // neither skipped nor repeated.
        first.OnAwake = p => added = p.GameObject.AddComponent<Probe>();
        // Hider was created first, so it hides the other object before that one's turn: Awake
        // still comes, OnEnable does not.
        hider.OnAwake = _ => hidden.GameObject.SetActive(false);
        t.Scene.Load();

        Assert.Equal(["Awake", "OnEnable"], added!.Calls);
        Assert.Equal(["Awake"], hidden.Calls);
        hidden.GameObject.SetActive(true);
        // Showing the object enables it within the call itself, as no frame has been stepped.
        Assert.Equal(["Awake", "OnEnable"], hidden.Calls);
    }

    [Fact]
    public void A_failing_log_listener_neither_escapes_nor_silences_the_others()
    {
        var heard = new List<string>();
        void Failing(Logging.LogEntry e) => throw new IOException("disk full");
        void Hearing(Logging.LogEntry e) => heard.Add(e.Text);
        // The failing listener is added first, so that its exception comes before the other's
        // turn.
        Logging.Log.AddListener(Failing);
        Logging.Log.AddListener(Hearing);
        try
        {
            Logging.Log.Error("something went wrong");
        }
        finally
        {
            // Removed even when logging throws, so that neither listener stays registered after
            // the test.
            Logging.Log.RemoveListener(Failing);
            Logging.Log.RemoveListener(Hearing);
        }

        Assert.Equal(["something went wrong"], heard);
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as "less than zero" are false for it, so a
    /// sign check alone would let it in.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    [InlineData(-1)]
    public void The_time_scale_must_be_finite_and_not_negative(double scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Timing.FrameClock().TimeScale = scale);
}
