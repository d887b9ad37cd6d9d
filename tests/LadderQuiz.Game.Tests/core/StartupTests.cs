/*
 * Boots the whole game on the headless host and checks how it starts and what it leaves behind.
 * The first test pairs every log line with the frame it appeared in, so both the order and the
 * timing of the managers' start are pinned. The second compares the listener counts in the
 * messenger's static table before and after a scene reload, then looks at the table once more
 * after the game is disposed.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Single;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class StartupTests
{
    [Fact]
    public void Managers_log_their_start_then_progress_and_done_on_the_next_two_frames()
    {
        var frames = new List<(long Frame, string Text)>();
        using var game = new HeadlessGame();
        void Capture(LogEntry entry) => frames.Add((game.Frame, entry.Text));
        // Lines logged while the constructor ran came before the listener was added, so they are
        // taken from LogLines and stamped as frame 0.
        frames.AddRange(game.LogLines.Select(l => (0L, l.Text)));
        Log.AddListener(Capture);
        game.Step(4);
        Log.RemoveListener(Capture);

        var startup = frames.Where(f => f.Text.Contains("manager", StringComparison.Ordinal) || f.Text.StartsWith("Progress", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            (0, "GameManager manager starting..."),
            (0, "AudioManager manager starting..."),
            (0, "PlayServiceManager manager starting..."),
            (1, "Progress: 3/3"),
            (2, "All managers started up"),
        ], startup);
        Assert.Equal(60, game.Application.TargetFrameRate);
        Assert.NotNull(AudioManager.Instance);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Teardown_and_reload_leave_no_listener_behind()
    {
        using (var game = new HeadlessGame())
        {
            game.Step(2);
            Assert.NotEmpty(MessengerInternal.eventTable);
            // Only the counts are copied, because the live table changes during the reload.
            var before = MessengerInternal.eventTable.ToDictionary(e => e.Key, e => e.Value.Listeners.Count);

            game.Application.ReloadScene();
            game.Step(3);

            Assert.Equal(before, MessengerInternal.eventTable.ToDictionary(e => e.Key, e => e.Value.Listeners.Count));
            Assert.Equal(2, game.Runner.LoadCount);
            Assert.Same(GameManager.Instance, game.Scene.FindComponents<GameManager>().Single());
        }

        // The table is static and outlives the game, so a leftover entry would reach the next game
        // in this process.
        Assert.Empty(MessengerInternal.eventTable);
    }
}
