using System.Diagnostics;
using LadderQuiz.Desktop;
using LadderQuiz.Engine.Logging;

var started = Stopwatch.StartNew();
var (options, error) = DesktopOptions.Parse(args);
if (options is null)
{
    if (string.IsNullOrEmpty(error))
    {
        // Asked for: the help goes to the standard output.
        Console.WriteLine(DesktopOptions.Usage);
        return 0;
    }

    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.Notify)
{
    // No window and no game: show what is due (or list it) and end.
    return await NotifyMode.RunAsync(options);
}

if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    // raylib ends the process when it opens a window without a display: say so instead.
    Console.Error.WriteLine("no display: run with --headless or under Xvfb");
    return 3;
}

try
{
    using var host = options.Headless ? new GameHost(options, started) : GameHost.WithWindowOpening(options, started);
    return host.Run();
}
catch (Exception exception)
{
    Log.Error($"Fatal: {exception}");
    Console.Error.WriteLine($"Ladder Quiz stopped: {exception.Message}");
    return 1;
}
