using System.Diagnostics;
using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// A click shorter than anything the game can poll for: the press and the release reach the window together, so a
/// reader of the button's state at each poll sees it up both times. Under load one long frame does the same to a
/// short press. The window keeps every edge, so each such click still opens what it is on.
/// </summary>
public sealed class PressWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Clicks = 10;
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-press-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private int PanelOpenings()
    {
        var path = Path.Combine(_dir, "ladderquiz.log");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var log = new StreamReader(stream).ReadToEnd();
        return (log.Length - log.Replace("Satistic duel_games_played", "", StringComparison.Ordinal).Length) / "Satistic duel_games_played".Length;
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
            var registered = 0;
            for (var i = 0; i < Clicks; i++)
            {
                // The duel button: pressed and let go in one go, no pause between.
                var before = PanelOpenings();
                await Tools.RunAsync("xdotool", ["mousemove", "640", "344", "mousedown", "1", "mouseup", "1"], display.Name);
                var watch = Stopwatch.StartNew();
                while (PanelOpenings() == before && watch.Elapsed < TimeSpan.FromSeconds(5))
                {
                    await Task.Delay(50);
                }

                if (PanelOpenings() > before)
                {
                    registered++;

                    // Back to the menu with an ordinary click on the duel menu's back button.
                    await display.ClickUntilAsync(640, 610, WindowTests.ShowsMenu, "the main menu again", process);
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
