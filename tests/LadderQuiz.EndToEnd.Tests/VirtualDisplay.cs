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
    /// Starts Xvfb and lets it pick a free display number itself (it writes the number when it is ready), so locks
    /// and sockets left behind by servers that were killed never use up the numbers.
    /// </summary>
    public static async Task<VirtualDisplay> StartAsync()
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (int.TryParse(line?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            {
                return new VirtualDisplay(process, $":{number}");
            }
        }
        catch (OperationCanceledException)
        {
        }

        if (!process.HasExited)
        {
            process.Kill();
        }

        process.Dispose();
        throw new InvalidOperationException("Could not start Xvfb");
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb.Dispose();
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
