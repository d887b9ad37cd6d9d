using System.Diagnostics;
using LadderQuiz.Testing;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The built game executable, run as a player would run it.</summary>
internal static class GameExecutable
{
    /// <summary>The game's entry assembly from the same build configuration as these tests.</summary>
    public static string Path
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{System.IO.Path.DirectorySeparatorChar}Release{System.IO.Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return System.IO.Path.Combine(RepoPaths.Root, "src", "LadderQuiz.Desktop", "bin", configuration, "net10.0", "LadderQuiz.dll");
        }
    }

    public static Process Start(string display, string dataDir, params string[] args) => Start(display, dataDir, [], args);

    public static Process Start(string display, string dataDir, (string Name, string Value)[] environment, params string[] args) =>
        StartBuild(Path, display, dataDir, environment, args);

    /// <summary>Starts the game built at <paramref name="executable"/> (a copy of the build, say).</summary>
    public static Process StartBuild(string executable, string display, string dataDir, (string Name, string Value)[] environment, params string[] args)
    {
        IsolateDuelBackend(dataDir);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(executable);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// Every game window starts (or joins) a duel backend on 127.0.0.1; a test's windows get a port of their own
    /// (written to the data folder's duel.json unless the test wrote one), never the default that other runs share.
    /// </summary>
    public static int IsolateDuelBackend(string dataDir, int? port = null)
    {
        var settings = System.IO.Path.Combine(dataDir, "duel.json");
        if (File.Exists(settings) && port is null)
        {
            return 0;
        }

        Directory.CreateDirectory(dataDir);
        var chosen = port ?? FreePort();
        File.WriteAllText(settings, $"{{\"embeddedPort\": {chosen}}}\n");
        return chosen;
    }

    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Asks the game to quit as the desktop does at log-out (SIGTERM) and waits for it to end.</summary>
    public static Task<(int Code, string Output)> StopAsync(Process process)
    {
        if (!process.HasExited)
        {
            NativeMethods.kill(process.Id, 15);
        }

        return WaitAsync(process, timeoutSeconds: 60);
    }

    /// <summary>Waits for the game to end by itself; kills it and fails after the limit.</summary>
    public static Task<(int Code, string Output)> WaitAsync(Process process, int timeoutSeconds = 90) =>
        Tools.WaitAsync(process, "the game", timeoutSeconds);
}
