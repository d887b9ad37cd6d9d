using System.Globalization;

namespace LadderQuiz.Desktop;

/// <summary>Command-line options of the game.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>Where preferences and the log live; null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>Save the canvas of the last frame as a PNG here before exiting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Also save a numbered screenshot every this many frames (for looking at animations).</summary>
    public int ShotsEvery { get; init; }

    /// <summary>Print timing figures on exit (start-up, per-frame logic and drawing).</summary>
    public bool Stats { get; init; }

    /// <summary>Draw at most this many frames a second (0: the game's own rate), for slow machines and for testing.</summary>
    public int MaxFps { get; init; }

    /// <summary>Print what the input did to the standard output: each widget operated, and the one under the pointer.</summary>
    public bool InputLog { get; init; }

    /// <summary>Each SIGUSR1 makes the next frame this many milliseconds longer (a busy frame, for testing input).</summary>
    public int LongFrameMs { get; init; }

    /// <summary>The server for duels, game services and forms instead of the backend this app starts (or joins) on 127.0.0.1.</summary>
    public string? Server { get; init; }

    /// <summary>The "notify" mode: show the question notifications that are due, and nothing else.</summary>
    public bool Notify { get; init; }

    /// <summary>With "notify": print the schedule instead of showing anything.</summary>
    public bool List { get; init; }

    /// <summary>With "notify": how long to wait for a "Play" on a shown notification, in seconds.</summary>
    public int WaitSeconds { get; init; } = 60;

    /// <summary>Start a game at once with the question of this scheduled notification.</summary>
    public int? FromNotification { get; init; }

    public const string Usage = """
        Usage: LadderQuiz [--headless] [--data-dir DIR] [--frames N] [--screenshot FILE.png [--shots-every N]] [--stats] [--server URL]
                          [--max-fps N] [--input-log] [--long-frame MS]
                          [--from-notification ID]
               LadderQuiz notify [--list] [--wait SECONDS] [--data-dir DIR]
          notify             show the question notifications that are due (the per-user timer runs this), then wait
                             for a "Play" on one of them and start the game with its question
          --list             with notify: print the scheduled notifications and quit
          --wait SECONDS     with notify: how long to wait for a "Play" (default 60)
          --from-notification ID  start a game at once with that scheduled notification's question
          --headless         run the game with no window at 60 frames per second
          --data-dir DIR     keep preferences and the log in DIR (default: $XDG_DATA_HOME/LadderQuiz,
                             or the LADDERQUIZ_DATA_DIR environment variable)
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG before quitting
          --shots-every N    with --screenshot, also save FILE-<frame>.png every N frames
          --stats            print start-up and per-frame timings when quitting
          --max-fps N        draw at most N frames a second (for slow machines; the game's own rate is 60)
          --input-log        print each button or switch the input operates, and what is under the pointer
          --long-frame MS    each SIGUSR1 makes the next frame MS milliseconds longer (for testing input)
          --server URL       play duels, sign in and send forms on the server at URL (default: the "server" setting of duel.json
                             in the data folder, else a backend on 127.0.0.1 that this window starts or joins)
          --help, -h         print this text and quit
        Ctrl+C (SIGINT), SIGTERM and SIGHUP end the game cleanly, saving what it holds.
        """;

    /// <summary>Reads the arguments; an error text for anything it does not understand.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // An option's value never looks like an option: "--data-dir --headless" is a missing folder.
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "notify":
                    options = options with { Notify = true };
                    break;
                case "--list":
                    options = options with { List = true };
                    break;
                case "--wait":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var wait) || wait > 3600)
                    {
                        return (null, "--wait needs a number of seconds up to 3600");
                    }

                    options = options with { WaitSeconds = wait };
                    break;
                case "--from-notification":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                    {
                        return (null, "--from-notification needs a notification id");
                    }

                    options = options with { FromNotification = id };
                    break;
                case "--stats":
                    options = options with { Stats = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        return (null, "--data-dir needs a folder");
                    }

                    options = options with { DataDir = dir };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        return (null, "--frames needs a positive number");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--max-fps":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps is < 1 or > 1000)
                    {
                        return (null, "--max-fps needs a number of frames a second from 1 to 1000");
                    }

                    options = options with { MaxFps = fps };
                    break;
                case "--input-log":
                    options = options with { InputLog = true };
                    break;
                case "--long-frame":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var longFrame) || longFrame is < 1 or > 10000)
                    {
                        return (null, "--long-frame needs a number of milliseconds from 1 to 10000");
                    }

                    options = options with { LongFrameMs = longFrame };
                    break;
                case "--shots-every":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var every) || every <= 0)
                    {
                        return (null, "--shots-every needs a positive number");
                    }

                    options = options with { ShotsEvery = every };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        return (null, "--screenshot needs a file name");
                    }

                    options = options with { Screenshot = file };
                    break;
                case "--server":
                    var server = Value();
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        return (null, "--server needs an http:// or https:// address");
                    }

                    options = options with { Server = server };
                    break;
                case "--help" or "-h":
                    return (null, "");
                default:
                    return (null, $"unknown option {args[i]}");
            }
        }

        return (options, null);
    }
}
