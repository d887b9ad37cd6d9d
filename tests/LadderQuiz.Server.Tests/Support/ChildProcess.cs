/*
 * Runs this test assembly again through the dotnet host and lets a test watch, signal or kill it.
 * Start launches the child in a given mode, and the constructor begins collecting its output at
 * once. WaitForReadyAsync polls those lines for the ready line, which the child prints when it can
 * be used. Disposing kills a child that is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>This test assembly started as a child process in one of the <see cref="ChildModes"/>.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Output callbacks add lines on other threads while a test reads them, hence the concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private ChildProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, line) =>
        {
            // A null line marks the end of the stream and is no output.
            if (line.Data is not null)
            {
                _lines.Enqueue(line.Data);
            }
        };
        _process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                // The prefix tells the streams apart and keeps a ready line on stderr from
                // counting as ready.
                _lines.Enqueue("stderr: " + line.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Lines => _lines;

    public static ChildProcess Start(string mode, params string[] args)
    {
        var assembly = typeof(ChildProcess).Assembly.Location;
        // The SDK sets this variable to the dotnet host in use; without it, the one on the PATH is
        // taken.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(mode);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new ChildProcess(Process.Start(start) ?? throw new InvalidOperationException("could not start " + mode));
    }

    public async Task WaitForReadyAsync(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        // The line must match exactly. A child that exits early ends the wait at once, and the
        // exception carries its output to show why.
        while (!_lines.Contains(ChildModes.ReadyLine))
        {
            if (_process.HasExited || waited.Elapsed > timeout)
            {
                throw new TimeoutException($"child never got ready; it said:\n{string.Join('\n', _lines)}");
            }

            await Task.Delay(20);
        }
    }

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT), as a service manager or Ctrl+C would.</summary>
    public void Signal(int signal) => Assert.Equal(0, SendSignal(_process.Id, signal));

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Gives false when the time runs out, and the child then keeps running.
    /// </summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var waiting = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(waiting.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Kills the process outright, as a crash or an OOM kill would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
    }

    /// <summary>
    /// The C library's kill, which exists only on Unix-like systems. Process.Kill cannot send a
    /// chosen signal.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int processId, int signal);

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
