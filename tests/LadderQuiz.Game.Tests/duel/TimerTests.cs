/*
 * Checks the round countdown in a running headless game: its text, ring, colours, sounds, pop
 * animation and the timeout broadcast. Rig adds a separate timer named "TestTimer" to the game
 * scene, listens for the timeout and notes the frame of each one. The tests drive the timer with
 * Restart, Stop and Play, step simulated frames and read the timer's fields back. Disposing the
 * rig unsubscribes the listener and then ends the game.
 */
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Engine;
using LadderQuiz.Game.Tests.Core;
using LadderQuiz.Scene;
using LadderQuiz.Testing;
using Timer = LadderQuiz.Duel.Timer;

namespace LadderQuiz.Game.Tests.Duel;

public sealed class TimerTests
{
    private static readonly Color Red = new(0.91f, 0.298f, 0.239f, 1f);
    private static readonly Color Yellow = new(0.945f, 0.769f, 0.059f, 1f);

    // The game scene with a countdown ring of its own, and a listener for the timeout (every broadcast needs one).
    private sealed class Rig : IDisposable
    {
        private readonly Callback _onTimeout;

        public Rig()
        {
            Game = new HeadlessGame(build: clock =>
            {
                var scene = GameSceneBuilder.Build(clock);
                RingDialBuilder.BuildTimer(new SceneKit(scene), null, "TestTimer", 0, 0);
                return scene;
            });
            // The delegate is kept in a field so that Dispose removes the same instance that was
            // added. It stores the frame number, which lets a test compare the timeout with the
            // frame that showed 0.
            _onTimeout = () => Timeouts.Add(Game.Frame);
            Messenger.AddListener(OnlineGameEvent.ONLINE_GAME_TIMEOUT, _onTimeout);
            Game.Step(3);
            Timer = Game.Find("TestTimer").GetComponent<Timer>()!;
        }

        public HeadlessGame Game { get; }

        public Timer Timer { get; }

        public List<long> Timeouts { get; } = [];

        /// <summary>
        /// Filters the audio source's play history by clip name, so the count is how often that
        /// clip was played since the game began.
        /// </summary>
        public IEnumerable<string> Sounds(string clip) =>
            AudioManager.Instance!.audioSource!.History.Select(h => h.Clip).Where(c => c == clip);

        public void Dispose()
        {
            Messenger.RemoveListener(OnlineGameEvent.ONLINE_GAME_TIMEOUT, _onTimeout);
            Game.Dispose();
        }
    }

    [Fact]
    public void It_rests_paused_and_full_until_restarted_then_counts_from_15()
    {
        using var rig = new Rig();
        var timer = rig.Timer;
        rig.Game.RunFor(2);
        Assert.True(timer.pause);
        Assert.Equal("15", timer.text!.Value);
        Assert.Equal(1f, timer.field!.FillAmount);

        timer.Restart();
        Assert.Equal(15, timer.getTime());
        Assert.Equal("15", timer.text.Value);
        rig.Game.RunFor(0.5);
        Assert.Equal("15", timer.text.Value);
        // After half a second 14.5 seconds are left, and 14.5 / 16 = 0.90625: the running ring is
        // measured against 16, not 15, so it drops a little below full at once.
        Assert.Equal(0.906f, timer.field.FillAmount, 0.002f);
        Assert.Equal(15, timer.getTime());
        Assert.Equal(Color.White, timer.field.Color);
    }

    [Fact]
    public void The_last_seconds_turn_yellow_then_red_with_one_sound_and_one_pop_each_and_time_out_once()
    {
        using var rig = new Rig();
        var timer = rig.Timer;
        timer.Restart();
        var seen = new List<(string Text, Color Ring, Color Text_, long Frame)>();
        var maxScale = new Dictionary<string, float>();
        // Twenty seconds of frames for a countdown of fifteen, so a second timeout or a late
        // change of scale would still be caught.
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            rig.Game.Step();
            var shown = timer.text!.Value;
            // An entry is added just when the text changes, so the colours noted are those of the
            // first frame that shows each number.
            if (seen.Count == 0 || seen[^1].Text != shown)
            {
                seen.Add((shown, timer.field!.Color, timer.text.Color, rig.Game.Frame));
            }

            // Keeps the largest scale reached while each number was shown, which is the peak of
            // its pop.
            maxScale[shown] = Math.Max(maxScale.GetValueOrDefault(shown), timer.GameObject.Transform.Scale.X);
        }

        Assert.Equal(["15", "14", "13", "12", "11", "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], seen.Select(s => s.Text));
        Assert.All(seen.Where(s => int.Parse(s.Text) > 6), s => Assert.Equal(Color.White, s.Ring));
        Assert.All(seen.Where(s => int.Parse(s.Text) is <= 6 and > 3), s => Assert.Equal((Yellow, Color.White), (s.Ring, s.Text_)));
        Assert.All(seen.Where(s => int.Parse(s.Text) <= 3), s => Assert.Equal((Red, Red), (s.Ring, s.Text_)));
        Assert.Equal((Red, Red), (timer.dot_end!.Color, timer.dot_begin!.Color));

        Assert.Single(rig.Sounds("sounds/time_out"));
        // Four ticks and one time_out sound add up to the five pops checked below, at 6, 3, 2, 1
        // and 0.
        Assert.Equal(4, rig.Sounds("sounds/time_tick").Count());
        foreach (var popped in new[] { "6", "3", "2", "1", "0" })
        {
            Assert.Equal(1.1f, maxScale[popped], 3);
        }

        // 5 is yellow like 6 but does not pop: the pop belongs to the change into yellow, not to
        // each yellow second.
        Assert.Equal(1f, maxScale["5"], 3);
        Assert.Equal(Vector2.One, timer.GameObject.Transform.Scale);

        // Fifteen seconds of running time; the timeout comes once, on the frame that shows 0, and the timer stays there.
        Assert.Equal([seen[^1].Frame], rig.Timeouts);
        // The first entry was noted after one step had already run, so that frame is added back.
        // The tolerance of 0.02 s is a little over one frame.
        Assert.Equal(15.0, (seen[^1].Frame - seen[0].Frame + 1) / 60.0, 0.02);
        Assert.True(timer.pause);
        Assert.Equal(0, timer.getTime());
        Assert.Equal(0f, timer.field!.FillAmount);
    }

    [Fact]
    public void The_pop_grows_and_shrinks_back_in_steps_after_a_fifth_of_a_second()
    {
        using var rig = new Rig();
        var timer = rig.Timer;
        timer.Restart();
        rig.Game.RunUntil(() => timer.text!.Value == "6", 20);
        var start = rig.Game.Time;
        var scales = new List<(double At, float Scale)>();
        while (rig.Game.Time - start < 0.4)
        {
            rig.Game.Step();
            var scale = timer.GameObject.Transform.Scale.X;
            // Before the first entry the scale is compared with the resting 1, so frames in which
            // nothing moves are left out.
            if ((scales.Count == 0 ? 1f : scales[^1].Scale) != scale)
            {
                scales.Add((rig.Game.Time - start, scale));
            }
        }

        Assert.Equal([1.05f, 1.1f, 1.05f, 1f], scales.Select(s => s.Scale));
        // Each wait ends on the first frame at or after it, so at 60 frames a second the steps come up to a frame late.
        Assert.InRange(scales[0].At, 0.2 - 1e-6, 0.2 + (1 / 60.0));
        // The first step comes after 0.2 s and three more follow 0.04 s apart: 0.2 + 3 × 0.04 =
        // 0.32. Lateness adds up from wait to wait, hence the wider upper bound.
        Assert.InRange(scales[^1].At, 0.32 - 1e-6, 0.32 + (3 / 60.0));
    }

    [Fact]
    public void Stop_freezes_text_ring_and_dot_and_play_goes_on_from_there()
    {
        using var rig = new Rig();
        var timer = rig.Timer;
        timer.Restart();
        // The text is the whole part of currentSec, so 7.4 shows "7". Half a second more after
        // Play gives about 6.9, which shows "6".
        rig.Game.RunUntil(() => timer.currentSec <= 7.4f, 20);
        timer.Stop();
        var (left, fill, dot) = (timer.currentSec, timer.field!.FillAmount, timer.dot_end!.GameObject.Transform.Offset);
        rig.Game.RunFor(3);
        Assert.Equal("7", timer.text!.Value);
        Assert.Equal((left, fill, dot), (timer.currentSec, timer.field.FillAmount, timer.dot_end.GameObject.Transform.Offset));
        Assert.Equal(7, timer.getTime());

        timer.Play();
        rig.Game.RunFor(0.5);
        Assert.Equal(left - 0.5f, timer.currentSec, 0.02f);
        Assert.Equal("6", timer.text.Value);
        Assert.Empty(rig.Timeouts);
    }

    [Fact]
    public void A_restart_during_the_last_seconds_brings_back_the_full_white_ring()
    {
        using var rig = new Rig();
        var timer = rig.Timer;
        timer.Restart();
        rig.Game.RunUntil(() => timer.text!.Value == "2", 20);
        timer.Restart();
        rig.Game.Step();
        Assert.Equal(("15", Color.White, Color.White), (timer.text!.Value, timer.text.Color, timer.dot_begin!.Color));
        // One frame after the restart 14.983 seconds are left, and 14.983 / 16 is about 0.936.
        Assert.InRange(timer.field!.FillAmount, 0.93f, 0.94f);
        // Sixteen seconds outlast the new countdown. A single timeout shows that the interrupted
        // one did not fire as well.
        rig.Game.RunFor(16);
        Assert.Single(rig.Timeouts);
    }
}
