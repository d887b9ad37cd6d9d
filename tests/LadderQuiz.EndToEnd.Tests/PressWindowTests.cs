using System.Diagnostics;
using System.Text.Json;
using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// A click shorter than anything the game can poll for: the press and the release reach the window together, so a
/// reader of the button's state at each poll sees it up both times. Under load one long frame does the same to a
/// short press. The window keeps every edge, so each such click still operates what it is on.
/// </summary>
public sealed class PressWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Clicks = 10;
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-press-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Log()
    {
        var path = Path.Combine(_dir, "ladderquiz.log");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private int Openings() => Log().Split('\n').Count(l => l.Contains("Satistic duel_games_played", StringComparison.Ordinal));

    // The computer's skill as last stored: each click on the skill button moves it on and saves the preferences.
    private string? StoredSkill()
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "preferences.json")));
            return document.RootElement.GetProperty("values").TryGetProperty("COMPUTER_SKILL", out var entry) ? entry.GetRawText() : null;
        }
        catch (Exception exception) when (exception is IOException or JsonException or KeyNotFoundException)
        {
            return "unreadable";
        }
    }

    private static async Task<bool> Within(TimeSpan limit, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < limit)
        {
            await Task.Delay(50);
        }

        return done();
    }

    [ToolFact("Xvfb", "xdotool")]
    public async Task Clicks_whose_press_and_release_arrive_together_each_register()
    {
        MachineTools.Require("Xvfb", "xdotool");
        using var display = await VirtualDisplay.StartAsync();
        var process = GameExecutable.Start(display.Name, _dir, "--frames", "100000");
        try
        {
            await display.UntilAsync(WindowTests.ShowsMenu, "the main menu", process);

            // The duel menu (opening it refreshes its statistics, which the log shows), opened with an ordinary click; its
            // skill button stays where it is, click after click.
            var shown = Openings();
            for (var attempt = 0; attempt < 3 && Openings() == shown; attempt++)
            {
                await WindowTests.ClickAsync(display, 640, 344);
                await Within(TimeSpan.FromSeconds(10), () => Openings() > shown);
            }

            Assert.True(Openings() > shown, "the duel menu opened");

            await Task.Delay(1000);
            var registered = 0;
            for (var i = 0; i < Clicks; i++)
            {
                // Pressed and let go in one go, no pause between.
                var before = StoredSkill();
                await Tools.RunAsync("xdotool", ["mousemove", "835", "532", "mousedown", "1", "mouseup", "1"], display.Name);
                if (await Within(TimeSpan.FromSeconds(10), () => StoredSkill() is { } now && now != before && now != "unreadable"))
                {
                    registered++;
                }
            }

            Assert.Equal(Clicks, registered);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            output.WriteLine(string.Join("\n", display.Steps));
        }
    }
}
