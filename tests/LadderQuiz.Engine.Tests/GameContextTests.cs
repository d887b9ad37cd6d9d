/*
 * Checks that static names such as PlayerPrefs, Log and MainThread act on whichever GameContext is
 * entered, and that they throw when none is. Two contexts are nested and written to in turn, then
 * inspected directly through their own properties.
 */
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Engine.Tests;

public sealed class GameContextTests
{
    [Fact]
    public async Task The_static_names_resolve_the_entered_context_and_work_started_inside_one_keeps_it()
    {
        var a = new GameContext("a");
        var b = new GameContext("b");
        var linesOfA = new List<string>();
        a.Log.AddListener(e => linesOfA.Add(e.Text));
        Task posted;
        using (a.Enter())
        {
            PlayerPrefs.SetInt("K", 1);
            Log.Write("to a");
            using (b.Enter())
            {
                PlayerPrefs.SetInt("K", 2);
                Log.Write("to b");
            }

            // Disposing the inner scope brings back the outer context, not an empty one.
            Assert.Same(a, GameContext.Current);

            // A background task started in a carries a with it, whatever is current where it finishes.
            posted = Task.Run(() => MainThread.Post(() => Log.Write("queued in a")));
        }

        await posted;
        Assert.Equal(1, a.Preferences.GetInt("K"));
        Assert.Equal(2, b.Preferences.GetInt("K"));
        // Posting only queues the action, so a has one pending item and its log still lacks the
        // line.
        Assert.Equal(1, a.MainThread.Pending);
        Assert.Equal(0, b.MainThread.Pending);
        Assert.Equal(["to a"], linesOfA);

        // A tick of a scene built on a runs a's queue, which is when the queued line is logged.
        var scene = new Scene("S", context: a);
        scene.Load();
        scene.Tick(1.0 / 60);
        Assert.Equal(["to a", "queued in a"], linesOfA);
    }

    [Fact]
    public void Outside_every_game_the_static_names_say_so()
    {
        Assert.Null(GameContext.CurrentOrNull);
        var error = Assert.Throws<InvalidOperationException>(() => PlayerPrefs.GetInt("K"));
        Assert.Contains("No game context is current", error.Message, StringComparison.Ordinal);
    }
}
