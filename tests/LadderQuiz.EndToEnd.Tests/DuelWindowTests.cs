using System.Diagnostics;
using System.Globalization;
using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// Two real game windows side by side in one virtual display, on the backend the first one starts and the second
/// joins, play a whole duel driven by the pointer; what they draw is read back from their screenshots.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class DuelWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Right = 1300;
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-duel-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Window(string Name, string Data, Process Process, int X)
    {
        public string Log => File.Exists(System.IO.Path.Combine(Data, "ladderquiz.log"))
            ? ReadShared(System.IO.Path.Combine(Data, "ladderquiz.log")) : "";

        public string Shots => System.IO.Path.Combine(Data, "shots", "shot.png");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private Window StartWindow(VirtualDisplay display, string name, int port, int x)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(data, "shots"));
        GameExecutable.IsolateDuelBackend(data, port);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{"version": 1, "values": {"language": {"type": "string", "value": "English"}}}""");

        // A player who signed in before on this machine: the game signs in again by itself once the backend is up.
        File.WriteAllText(Path.Combine(data, "account.json"), $$"""{"name": "{{name}}"}""");
        var process = GameExecutable.Start(display.Name, data, "--frames", "60000", "--screenshot", Path.Combine(data, "shots", "shot.png"), "--shots-every", "20");
        return new Window(name, data, process, x);
    }

    private Window[] _windows = [];

    private async Task Until(Func<bool> condition, string what, int seconds)
    {
        for (var i = 0; i < seconds * 10; i++)
        {
            if (condition())
            {
                return;
            }

            await Task.Delay(100);
        }

        foreach (var window in _windows)
        {
            output.WriteLine($"---- {window.Name}'s log:\n{window.Log}");
        }

        Assert.Fail(what + " did not happen within " + seconds + " s");
    }

    private static async Task Click(VirtualDisplay display, int x, int y)
    {
        await Tools.RunAsync("xdotool", ["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1"], display.Name);
        await Task.Delay(120);
        await Tools.RunAsync("xdotool", ["mouseup", "1"], display.Name);
        await Task.Delay(150);
    }

    private static int Count(string text, string what) => (text.Length - text.Replace(what, "", StringComparison.Ordinal).Length) / what.Length;

    // A click that the window may miss while it is busy (under load its frames come slowly) is made again.
    private async Task ClickUntil(VirtualDisplay display, int x, int y, Func<bool> done, string what)
    {
        for (var attempt = 0; attempt < 4 && !done(); attempt++)
        {
            await Click(display, x, y);
            for (var i = 0; i < 40 && !done(); i++)
            {
                await Task.Delay(100);
            }
        }

        await Until(done, what, 10);
    }

    // The round markers are rings of pure green or red: count such pixels on the answer board.
    private static int MarkerPixels(PngImage image) =>
        image.Count(60, 380, 1220, 620, p => (p.R < 40 && p.G > 220 && p.B < 40) || (p.R > 220 && p.G < 40 && p.B < 40));

    [ToolFact("Xvfb", "xdotool")]
    public async Task Two_windows_find_each_other_and_play_a_duel_to_one_winner()
    {
        MachineTools.Require("Xvfb", "xdotool");
        using var display = await VirtualDisplay.StartAsync("2600x760x24");
        var port = GameExecutable.FreePort();
        var first = StartWindow(display, "first", port, 0);
        await Until(() => first.Log.Contains("Duel backend started", StringComparison.Ordinal), "the first window's backend", 60);
        var second = StartWindow(display, "second", port, Right);
        _windows = [first, second];
        try
        {
            await Until(() => second.Log.Contains("Duel backend joined", StringComparison.Ordinal), "the second window joining the backend", 60);
            await Until(() => first.Log.Contains("Connected to master", StringComparison.Ordinal) && second.Log.Contains("Connected to master", StringComparison.Ordinal), "both connected", 30);
            static bool SignedIn(Window w) => w.Log.Contains("Login Sucess", StringComparison.Ordinal) || w.Log.Contains("Signed in for duels", StringComparison.Ordinal);
            await Until(() => SignedIn(first) && SignedIn(second), "both signed in", 30);
            var (code, ids) = await Tools.RunAsync("xdotool", ["search", "--name", "Ladder Quiz"], display.Name);
            Assert.Equal(0, code);
            foreach (var (window, x) in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).Zip([0, Right]))
            {
                var (_, pid) = await Tools.RunAsync("xdotool", ["getwindowpid", window.Trim()], display.Name);
                var target = pid.Trim() == first.Process.Id.ToString(CultureInfo.InvariantCulture) ? first : second;
                await Tools.RunAsync("xdotool", ["windowmove", window.Trim(), target.X.ToString(CultureInfo.InvariantCulture), "0"], display.Name);
            }

            await Task.Delay(1000);
            foreach (var window in new[] { first, second })
            {
                // Duel on the main menu: opening the duel panel refreshes its statistics, which the log shows.
                var before = Count(window.Log, "Satistic duel_games_played");
                await ClickUntil(display, window.X + 640, 344, () => Count(window.Log, "Satistic duel_games_played") > before, window.Name + "'s duel panel");
            }

            await ClickUntil(display, first.X + 640, 380, () => first.Log.Contains("Join game failed", StringComparison.Ordinal), "the first window searching");
            await Until(() => first.Log.Contains("Join room.", StringComparison.Ordinal), "the first window waiting in its room", 20);
            await Task.Delay(1500);
            var searching = Directory.GetFiles(Path.GetDirectoryName(first.Shots)!, "shot-*.png").Max()!;
            await ClickUntil(display, second.X + 640, 380, () => second.Log.Contains("Join room.", StringComparison.Ordinal), "the second window joining");
            await Until(() => first.Log.Contains("Player connected", StringComparison.Ordinal), "the opponent arriving", 30);

            // Both press answer A now and then; the duel ends after its rounds with a dialog on each side.
            var watch = Stopwatch.StartNew();
            while (!(first.Log.Contains("Duel ", StringComparison.Ordinal) && first.Log.Contains(" : ", StringComparison.Ordinal)
                && (first.Log.Contains("Duel won", StringComparison.Ordinal) || first.Log.Contains("Duel lost", StringComparison.Ordinal))
                && (second.Log.Contains("Duel won", StringComparison.Ordinal) || second.Log.Contains("Duel lost", StringComparison.Ordinal))))
            {
                // Ten rounds of at most 15 s each and their pauses; on a loaded machine presses are missed and rounds run to the ring.
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(7), "the duel ended within seven minutes");
                await Click(display, first.X + 348, 460);
                await Click(display, second.X + 348, 460);
                await Task.Delay(700);
            }

            // Both end dialogs on the screen: a dimmed screen with the dialog's panel and the gold score line.
            static bool Dimmed((byte R, byte G, byte B) p) => p.R < 40 && p.G < 40 && p.B < 90;
            static bool ScoreGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.R - p.B > 50;
            var ends = await display.UntilAsync(
                s => new[] { first, second }.All(w => s.Count(w.X, 0, w.X + 200, 200, Dimmed) > 30000 && s.Count(w.X + 380, 250, w.X + 900, 360, ScoreGold) > 800),
                "both end dialogs with their scores");

            // Ended as a session ends it (without a window manager there is no close button to press).
            foreach (var window in new[] { second, first })
            {
                await Tools.RunAsync("kill", ["-TERM", window.Process.Id.ToString(CultureInfo.InvariantCulture)]);
            }

            foreach (var window in new[] { first, second })
            {
                var (exit, log) = await GameExecutable.WaitAsync(window.Process, 60);
                output.WriteLine(window.Name + ": " + log);
                Assert.Equal(0, exit);
            }

            var wins = new[] { first, second }.Count(w => w.Log.Contains("Duel won", StringComparison.Ordinal));
            var losses = new[] { first, second }.Count(w => w.Log.Contains("Duel lost", StringComparison.Ordinal));
            output.WriteLine(first.Log);
            Assert.Equal((1, 1), (wins, losses));

            // The searching screen: the gold spinner and the cancel button, no opponent plate yet.
            var search = PngImage.Read(searching);
            Assert.True(search.Count(560, 410, 720, 480, p => p.R > 200 && p.G > 150 && p.B < 100) > 50, "the searching spinner is drawn");
            Assert.True(search.Count(820, 15, 1260, 125, p => p.B > 150) < 2000, "no opponent plate while searching");

            // The board with both players' markers, in some frame of the duel.
            var boards = Directory.GetFiles(Path.GetDirectoryName(first.Shots)!, "shot-*.png").Order()
                .Select(PngImage.Read).Where(image => MarkerPixels(image) > 400).ToList();
            Assert.NotEmpty(boards);

            // The end dialogs, as the screen showed them.
            foreach (var window in new[] { first, second })
            {
                Assert.True(ends.Count(window.X, 0, window.X + 200, 200, Dimmed) > 30000, window.Name + ": the screen is dimmed under the dialog");
                Assert.True(ends.Count(window.X + 380, 250, window.X + 900, 360, ScoreGold) > 800, window.Name + ": the score is drawn in gold");
            }
        }
        finally
        {
            foreach (var window in new[] { first, second })
            {
                if (!window.Process.HasExited)
                {
                    window.Process.Kill(entireProcessTree: true);
                }
            }
        }
    }
}

/// <summary>Tests heavy enough (two windows and a backend for minutes) to starve others: they run alone, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Runs alone";
}
