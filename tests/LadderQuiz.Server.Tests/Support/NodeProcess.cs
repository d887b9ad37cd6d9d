using System.Diagnostics;
using LadderQuiz.Server.Hosting;

namespace LadderQuiz.Server.Tests.Support;

/// <summary>Child mode: one server node configured by its arguments; says READY once it serves.</summary>
public static class NodeProcess
{
    public static async Task<int> RunAsync(string[] args)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "lq-server-tests", "node-" + Environment.ProcessId);
        var app = ServerHost.Build(args, builder =>
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Configuration["GameServices:DataFolder"] ??= dataFolder;
        });
        await app.StartAsync();
        Console.WriteLine(ChildModes.ReadyLine);
        var parentId = int.Parse(args.First(arg => arg.StartsWith("--parent=", StringComparison.Ordinal))["--parent=".Length..]);
        var lifetime = Stopwatch.StartNew();
        while (lifetime.Elapsed < ChildModes.MaxLifetime && IsAlive(parentId))
        {
            await Task.Delay(500);
        }

        await app.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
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
