using System.Collections.Concurrent;
using System.Diagnostics;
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

    private static async Task<bool> Within(TimeSpan limit, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < limit)
        {
            await Task.Delay(50);
        }

        return done();
    }

    private const string HolidaySwitch = "MainMenuScreen/MainPanel/ServicesPanel/HolidaySwitch/Switch";

    /// <summary>Starts the game with --input-log; its standard output lines (what each press operated) gather in the queue.</summary>
    private Process StartLogged(VirtualDisplay display, ConcurrentQueue<string> lines, params string[] more)
    {
        var process = GameExecutable.Start(display.Name, _dir, ["--frames", "100000", "--input-log", .. more]);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lines.Enqueue(line);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static int Said(ConcurrentQueue<string> lines, string what) => lines.Count(l => l.EndsWith(" " + what, StringComparison.Ordinal));

    /// <summary>Moves the pointer onto the main menu's holiday switch (it stays where it is, press after press).</summary>
    private static async Task PointAtHolidaySwitchAsync(VirtualDisplay display, ConcurrentQueue<string> lines)
    {
        await Tools.RunAsync("xdotool", ["mousemove", "1137", "519"], display.Name);
        Assert.True(await Within(TimeSpan.FromSeconds(20), () => lines.LastOrDefault(l => l.Contains(" target ", StringComparison.Ordinal))?.EndsWith(HolidaySwitch, StringComparison.Ordinal) == true), "the pointer is on the holiday switch");
    }

    [ToolFact("Xvfb", "xdotool")]
    public async Task Clicks_whose_press_and_release_arrive_together_each_register()
    {
        MachineTools.Require("Xvfb", "xdotool");
        using var display = await VirtualDisplay.StartAsync();
        var lines = new ConcurrentQueue<string>();
        var process = StartLogged(display, lines);
        try
        {
            await display.UntilAsync(WindowTests.ShowsMenu, "the main menu", process);
            await PointAtHolidaySwitchAsync(display, lines);
            for (var i = 0; i < Clicks; i++)
            {
                // Pressed and let go in one go, no pause between; the next click waits until this one has been taken.
                await Tools.RunAsync("xdotool", ["mousedown", "1", "mouseup", "1"], display.Name);
                await Within(TimeSpan.FromSeconds(10), () => Said(lines, $"operated {HolidaySwitch} by pointer") > i);
            }

            // Anything counted twice would show by now.
            await Task.Delay(1000);
            Assert.Equal(Clicks, Said(lines, $"operated {HolidaySwitch} by pointer"));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            output.WriteLine(string.Join("\n", display.Steps) + "\n" + string.Join("\n", lines));
        }
    }

    [ToolFact("Xvfb", "xdotool")]
    public async Task Presses_made_while_the_game_is_busy_each_register_once()
    {
        MachineTools.Require("Xvfb", "xdotool");
        using var display = await VirtualDisplay.StartAsync();

        // --input-log says on the standard output what each press operated; each SIGUSR1 makes one frame 1.5 s long.
        var lines = new ConcurrentQueue<string>();
        var process = StartLogged(display, lines, "--long-frame", "1500");
        int Said(string what) => PressWindowTests.Said(lines, what);
        async Task BusyFrameAsync()
        {
            var begun = Said("long frame 1500 ms begins");
            NativeMethods.kill(process.Id, 10);
            Assert.True(await Within(TimeSpan.FromSeconds(20), () => Said("long frame 1500 ms begins") > begun), "a long frame began");
        }

        try
        {
            await display.UntilAsync(WindowTests.ShowsMenu, "the main menu", process);
            await PointAtHolidaySwitchAsync(display, lines);

            // Two clicks while the game is busy: each operates the switch once. (Should the machine be so slow that a
            // press misses the busy frame, it must still count once.)
            await BusyFrameAsync();
            await Tools.RunAsync("xdotool", ["mousedown", "1", "sleep", "0.05", "mouseup", "1", "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1"], display.Name);
            await Within(TimeSpan.FromSeconds(20), () => Said($"operated {HolidaySwitch} by pointer") >= 2);

            // Two taps of Enter on the switch with the keyboard's focus while the game is busy: two operations, not one.
            for (var i = 0; i < 40 && lines.LastOrDefault(l => l.Contains(" focus ", StringComparison.Ordinal))?.EndsWith(HolidaySwitch, StringComparison.Ordinal) != true; i++)
            {
                await Tools.RunAsync("xdotool", ["keydown", "Tab", "sleep", "0.05", "keyup", "Tab"], display.Name);
                await Within(TimeSpan.FromSeconds(1), () => lines.LastOrDefault(l => l.Contains(" focus ", StringComparison.Ordinal))?.EndsWith(HolidaySwitch, StringComparison.Ordinal) == true);
            }

            await BusyFrameAsync();
            await Tools.RunAsync("xdotool", ["keydown", "Return", "sleep", "0.05", "keyup", "Return", "sleep", "0.05", "keydown", "Return", "sleep", "0.05", "keyup", "Return"], display.Name);
            await Within(TimeSpan.FromSeconds(20), () => Said($"operated {HolidaySwitch} by enter") >= 2);

            // Anything counted twice would show by now.
            await Task.Delay(1000);
            Assert.Equal(2, Said($"operated {HolidaySwitch} by pointer"));
            Assert.Equal(2, Said($"operated {HolidaySwitch} by enter"));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            output.WriteLine(string.Join("\n", display.Steps) + "\n" + string.Join("\n", lines));
        }
    }
}
