/*
 * Runs a server node inside a child process until a signal, the end of the parent or the lifetime
 * limit stops it. RunAsync builds and starts the host, prints the ready line and then waits for
 * shutdown, while WatchParentAsync runs beside it and asks the host to stop. Afterwards the
 * default data folder is removed.
 */
using System.Diagnostics;
using LadderQuiz.Server.Hosting;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>
/// Child mode: one server node configured by its arguments, taking signals as a standalone node does;
/// says READY once it serves, and stops by itself when the test process is gone.
/// </summary>
public static class NodeProcess
{
    public static async Task<int> RunAsync(string[] args)
    {
        // The process id keeps the folders of nodes running side by side apart.
        var dataFolder = Path.Combine(Path.GetTempPath(), "lq-server-tests", "node-" + Environment.ProcessId);
        var app = ServerHost.Build(args, builder =>
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // Applies only when the arguments name no folder, so a test can choose the data folder
            // itself.
            builder.Configuration["GameServices:DataFolder"] ??= dataFolder;
            ServerHost.HandleSignals(builder);
        });
        await app.StartAsync();
        Console.WriteLine(ChildModes.ReadyLine);
        // The argument --parent=<process id> is required; First throws without it.
        var parentId = int.Parse(args.First(arg => arg.StartsWith("--parent=", StringComparison.Ordinal))["--parent=".Length..]);
        _ = WatchParentAsync(parentId, app.Lifetime);
        await app.WaitForShutdownAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Only the default folder is deleted. If another was configured, this one may not exist,
        // and that exception is an IOException too.
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    private static async Task WatchParentAsync(int parentId, IHostApplicationLifetime lifetime)
    {
        var alive = Stopwatch.StartNew();
        // Ends on the lifetime limit, on the parent's exit, or when a shutdown is already under
        // way, so the watcher does not outlast the host.
        while (alive.Elapsed < ChildModes.MaxLifetime && IsAlive(parentId) && !lifetime.ApplicationStopping.IsCancellationRequested)
        {
            await Task.Delay(500);
        }

        lifetime.StopApplication();
    }

    private static bool IsAlive(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
