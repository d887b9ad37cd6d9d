using System.Diagnostics;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>An Xvfb server of our own on a free display number, stopped when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; }

    public static bool IsAvailable => Tools.Exists("Xvfb");

    /// <summary>
    /// Starts Xvfb on a display number it picks itself (-displayfd): it skips the displays in use and clears
    /// the lock files that ended servers left behind, so stale files from other runs never exhaust the range.
    /// </summary>
    public static async Task<VirtualDisplay> StartAsync()
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            string? line = null;
            try
            {
                line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
            }

            if (int.TryParse(line, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            {
                return new VirtualDisplay(process, $":{number}");
            }

            Stop(process);
        }

        throw new InvalidOperationException("Could not start Xvfb");
    }

    public void Dispose() => Stop(_xvfb);

    // Asked to end (SIGTERM), Xvfb removes its socket and lock file; killed outright it leaves them behind.
    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            NativeMethods.kill(process.Id, 15);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }

        process.Dispose();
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
