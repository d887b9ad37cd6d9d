using System.Diagnostics;
using System.Globalization;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>An Xvfb server of our own on a free display number, stopped when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;
    private readonly string _framebuffer;
    private readonly Stopwatch _started = Stopwatch.StartNew();

    private VirtualDisplay(Process xvfb, string name, string framebuffer)
    {
        _xvfb = xvfb;
        Name = name;
        _framebuffer = framebuffer;
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; }

    public static bool IsAvailable => Tools.Exists("Xvfb");

    public static async Task<VirtualDisplay> StartAsync(string screen = "1280x720x24")
    {
        for (var number = 90 + (Environment.ProcessId % 50); number < 1000; number++)
        {
            // A lock left by a server that is gone is no reason to pass a number by: Xvfb takes such a number over.
            if (InUse(number))
            {
                continue;
            }

            // The screen is also kept in a file, so a test can look at it at any moment without the game's help.
            var framebuffer = Directory.CreateTempSubdirectory("lq-xvfb-").FullName;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", screen, "-nolisten", "tcp", "-fbdir", framebuffer })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            var socket = $"/tmp/.X11-unix/X{number}";

            // Up once its own lock and socket are there (a stale socket of a dead server proves nothing).
            bool Up() => !process.HasExited && File.Exists(socket) && LockOwner(number) == process.Id;
            for (var i = 0; i < 100 && !Up() && !process.HasExited; i++)
            {
                await Task.Delay(100);
            }

            if (Up())
            {
                return new VirtualDisplay(process, $":{number}", framebuffer);
            }

            Directory.Delete(framebuffer, recursive: true);

            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }

        throw new InvalidOperationException("Could not start Xvfb on any display number");
    }

    /// <summary>What each wait saw and when (seconds since the display started), for the test's output.</summary>
    public List<string> Steps { get; } = [];

    /// <summary>What the screen shows now.</summary>
    public PngImage Screen() => PngImage.ReadWindowDump(Path.Combine(_framebuffer, "Xvfb_screen0"));

    /// <summary>
    /// Waits until the screen shows what <paramref name="shows"/> looks for (bounded), and returns that picture;
    /// fails with <paramref name="what"/> when it never does, or when the game ends first.
    /// </summary>
    public async Task<PngImage> UntilAsync(Func<PngImage, bool> shows, string what, Process? game = null, int timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var shown = _started.Elapsed.TotalSeconds;
        while (clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds) && game?.HasExited != true)
        {
            PngImage screen;
            try
            {
                screen = Screen();
            }
            catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // The server makes its screen file when it starts and may be writing it: look again shortly.
                await Task.Delay(100);
                continue;
            }

            if (shows(screen))
            {
                Steps.Add(FormattableString.Invariant($"{_started.Elapsed.TotalSeconds:F2} s: {what} (waited {_started.Elapsed.TotalSeconds - shown:F2} s)"));
                return screen;
            }

            await Task.Delay(100);
        }

        Steps.Add(FormattableString.Invariant($"{_started.Elapsed.TotalSeconds:F2} s: never {what}"));
        var reason = game?.HasExited == true ? $"the game ended (exit code {game.ExitCode})" : $"{timeoutSeconds} s passed";
        throw new Xunit.Sdk.XunitException($"The screen never showed {what}: {reason}. Steps: {string.Join("; ", Steps)}");
    }

    /// <summary>
    /// Clicks until the screen shows what the click should open (at most three clicks, ten seconds apart): a click
    /// that lands while the game is still busy starting is made again.
    /// </summary>
    public async Task<PngImage> ClickUntilAsync(int x, int y, Func<PngImage, bool> shows, string what, Process? game = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            await Tools.RunAsync("xdotool", ["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1"], Name);
            await Task.Delay(120);
            await Tools.RunAsync("xdotool", ["mouseup", "1"], Name);
            try
            {
                return await UntilAsync(shows, what, game, timeoutSeconds: attempt < 3 ? 10 : 30);
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 3 && game?.HasExited != true)
            {
                Steps.Add($"click {attempt} at {x},{y} missed");
            }
        }
    }

    private static bool InUse(int number)
    {
        if (!File.Exists($"/tmp/.X{number}-lock"))
        {
            return File.Exists($"/tmp/.X11-unix/X{number}");
        }

        var owner = LockOwner(number);
        return owner is null || Directory.Exists($"/proc/{owner}");
    }

    /// <summary>The process id written in a display's lock file, or null when there is none or it cannot be read.</summary>
    private static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb.Dispose();
        try
        {
            Directory.Delete(_framebuffer, recursive: true);
        }
        catch (IOException)
        {
            // A framebuffer still being let go of is only a temporary folder left behind.
        }
    }
}

/// <summary>Finding and running the command-line tools the window tests use.</summary>
internal static class Tools
{
    public static bool Exists(string name) => Testing.MachineTools.Exists(name);

    /// <summary>Runs a tool to its end (bounded) and returns its exit code and output.</summary>
    public static async Task<(int Code, string Output)> RunAsync(string tool, IEnumerable<string> args, string? display = null, int timeoutSeconds = 20)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        return await WaitAsync(process, tool, timeoutSeconds);
    }

    /// <summary>Waits for a process to end by itself, collecting its output; kills it and fails after the limit.</summary>
    public static async Task<(int Code, string Output)> WaitAsync(Process process, string what, int timeoutSeconds)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish within {timeoutSeconds} s");
        }

        return (process.ExitCode, await output + await errors);
    }
}
