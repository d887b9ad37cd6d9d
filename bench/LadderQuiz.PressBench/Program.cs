// Presses of a set length made from outside, as a player makes them, counted by what the game says it operated.
// Each case starts the game under an Xvfb of its own with --input-log (and --max-fps 30 for the 30 fps cases), puts the
// pointer on the widget, and makes 100 presses with xdotool: "mousedown 1; sleep 0.05; mouseup 1" or the same with a
// key. A press registered when exactly one "operated <widget>" line follows it; none is a lost press, two a press taken
// twice. The pause between presses is drawn at random so presses land at every point of a frame.
//   menu:    the main menu's holiday switch (it stays where it is, press after press); keys: Enter on it (Tab focuses it)
//   answers: answer C on the game screen, pressed once the answers are live (the harness waits for the next question,
//            and presses Enter to play again after a wrong answer); keys: the letter C
//   long:    the game is made busy for 200 ms (SIGUSR1 with --long-frame 200) and the press is made inside that frame
// Usage: LadderQuiz.PressBench GAME [--presses N] [--only TEXT[,TEXT…]] [--list]
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

var arguments = args.ToList();
if (arguments.Count == 0 || arguments[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine("Usage: LadderQuiz.PressBench GAME [--presses N] [--only TEXT[,TEXT...]] [--list]");
    return 2;
}

var game = Path.GetFullPath(arguments[0]);
var presses = 100;
string[] only = [];
var list = false;
for (var i = 1; i < arguments.Count; i++)
{
    switch (arguments[i])
    {
        case "--presses" when i + 1 < arguments.Count:
            presses = int.Parse(arguments[++i], CultureInfo.InvariantCulture);
            break;
        case "--only" when i + 1 < arguments.Count:
            only = arguments[++i].Split(',', StringSplitOptions.RemoveEmptyEntries);
            break;
        case "--list":
            list = true;
            break;
        default:
            Console.Error.WriteLine($"unknown argument {arguments[i]}");
            return 2;
    }
}

List<PressCase> cases = [];
foreach (var screen in new[] { "menu", "answers" })
{
    foreach (var fps in new[] { 60, 30 })
    {
        foreach (var hold in new[] { 50, 150 })
        {
            cases.Add(new PressCase(screen, "mouse", hold, fps, LongFrame: false));
        }
    }
}

// Keys: Enter on the menu, the letter on the answers, tapped for 50 ms at 30 fps (the slowest polling of the two).
cases.Add(new PressCase("menu", "key", 50, 30, LongFrame: false));
cases.Add(new PressCase("answers", "key", 50, 30, LongFrame: false));

// A press made and let go while the game is busy for 200 ms, mouse and keys.
cases.Add(new PressCase("menu", "mouse", 50, 60, LongFrame: true));
cases.Add(new PressCase("menu", "key", 50, 60, LongFrame: true));
cases.Add(new PressCase("answers", "mouse", 50, 60, LongFrame: true));

// Two presses of the same kind inside one 200 ms frame (each of the 100 counts): each must act, once.
cases.Add(new PressCase("menu", "mouse", 50, 60, LongFrame: true, Together: 2));
cases.Add(new PressCase("menu", "key", 50, 60, LongFrame: true, Together: 2));

cases = [.. cases.Where(c => only.Length == 0 || only.Any(o => c.Name.Contains(o, StringComparison.Ordinal)))];
if (list)
{
    cases.ForEach(c => Console.WriteLine(c.Name));
    return 0;
}

using var display = VirtualDisplay.Start();
Console.WriteLine($"{"case",-46} {"registered",10} {"lost",5} {"twice",5}  {"seconds",7}  load");
var failed = 0;
foreach (var pressCase in cases)
{
    var watch = Stopwatch.StartNew();
    var result = await pressCase.RunAsync(game, display.Name, presses);
    failed += result.Registered == presses ? 0 : 1;
    Console.WriteLine($"{pressCase.Name,-46} {result.Registered,6} of {presses,-3} {result.Lost,3} {result.Twice,5}  {watch.Elapsed.TotalSeconds,7:F0}  {result.Load}{result.Note}");
}

return failed == 0 ? 0 : 1;

internal sealed record Outcome(int Registered, int Lost, int Twice, string Load, string Note);

internal sealed record PressCase(string Screen, string Device, int HoldMs, int Fps, bool LongFrame, int Together = 1)
{
    private const string Switch = "MainMenuScreen/MainPanel/ServicesPanel/HolidaySwitch/Switch";
    private const string Answer = "GameScreen/AnswerC";

    public string Name => $"{Screen} {Device} {HoldMs} ms {Fps} fps{(Together > 1 ? $", {Together} at once" : "")}{(LongFrame ? " in a 200 ms frame" : "")}";

    private string Target => Screen == "menu" ? Switch : Answer;

    private string How => Device == "mouse" ? "pointer" : Screen == "menu" ? "enter" : "key";

    public async Task<Outcome> RunAsync(string game, string display, int presses)
    {
        var data = Directory.CreateTempSubdirectory("lq-presses-").FullName;
        List<string> gameArgs = ["--data-dir", data, "--input-log"];
        if (Fps != 60)
        {
            gameArgs.AddRange(["--max-fps", Fps.ToString(CultureInfo.InvariantCulture)]);
        }

        if (LongFrame)
        {
            gameArgs.AddRange(["--long-frame", "200"]);
        }

        var load = LoadAverage();
        using var running = GameProcess.Start(game, display, gameArgs);
        var random = new Random(HoldMs * 1000 + Fps);
        var (registered, lost, twice, inside) = (0, 0, 0, 0);
        try
        {
            await PrepareAsync(running, display);
            for (var i = 0; i < presses; i += Together)
            {
                if (!await ReadyAsync(running, display))
                {
                    return new Outcome(registered, lost, twice, load, $"  (stopped after {i} presses: the widget never came back; last lines: {running.Tail()})");
                }

                var longFrameEnds = 0.0;
                if (LongFrame)
                {
                    var begun = running.Count("long frame 200 ms begins");
                    running.Signal();
                    if (!await Until(TimeSpan.FromSeconds(3), () => running.Count("long frame 200 ms begins") > begun))
                    {
                        return new Outcome(registered, lost, twice, load, "  (the game made no long frame)");
                    }
                }

                var before = running.Operations(Target, How);
                await PressAsync(display);
                var pressEnded = Now();
                await Until(TimeSpan.FromSeconds(3), () => running.Operations(Target, How) >= before + Together);

                // Long enough for a press taken twice to show its second operation.
                await Task.Delay(Screen == "menu" ? random.Next(150, 400) : 150);
                var taken = running.Operations(Target, How) - before;
                if (LongFrame && (longFrameEnds = running.LastTime("long frame ends")) > pressEnded)
                {
                    inside++;
                }

                // Each press of the group that acted counts once; one acting twice shows as more than the group.
                registered += Math.Min(taken, Together);
                lost += Math.Max(0, Together - taken);
                twice += Math.Max(0, taken - Together);

                if (taken > 0 && Screen == "answers")
                {
                    // The answer locks while it is revealed; wait for that before looking for the next question.
                    await Until(TimeSpan.FromSeconds(3), () => running.Target != Answer);
                }
            }
        }
        finally
        {
            running.Stop();
            Directory.Delete(data, recursive: true);
        }

        load += " → " + LoadAverage();
        return new Outcome(registered, lost, twice, load, LongFrame ? $"  ({inside} of {(presses + Together - 1) / Together} groups ended inside the long frame)" : "");
    }

    private async Task PrepareAsync(GameProcess running, string display)
    {
        // The menu is up once something under the pointer is said.
        if (!await Until(TimeSpan.FromSeconds(60), () => running.Target is not null))
        {
            throw new InvalidOperationException("the game showed no menu: " + running.Tail());
        }

        if (Screen == "menu")
        {
            await Tool.RunAsync(display, "mousemove", "1137", "519");
            await Until(TimeSpan.FromSeconds(10), () => running.Target == Switch);
            if (Device == "key")
            {
                // Keyboard focus onto the switch: Tab steps through the menu's widgets in reading order.
                for (var i = 0; i < 40 && running.Focus != Switch; i++)
                {
                    await Tool.RunAsync(display, "keydown", "Tab", "sleep", "0.05", "keyup", "Tab");
                    await Until(TimeSpan.FromMilliseconds(300), () => running.Focus == Switch);
                }
            }
        }
        else
        {
            await Tool.RunAsync(display, "mousemove", "240", "565");
        }
    }

    /// <summary>Until the widget can be operated; on the game screen Enter plays again after a lost game.</summary>
    private async Task<bool> ReadyAsync(GameProcess running, string display)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (await Until(TimeSpan.FromSeconds(0.5), () => running.Target == Target && (Device == "mouse" || Screen == "answers" || running.Focus == Switch)))
            {
                // The question's answers go live as it appears: let it settle a moment, as a player would.
                await Task.Delay(Screen == "answers" ? 200 : 0);
                return running.Target == Target;
            }

            if (Screen == "answers")
            {
                // The menu's Play and the end dialogs' "Play again" both answer Enter.
                await Tool.RunAsync(display, "keydown", "Return", "sleep", "0.05", "keyup", "Return");
            }
        }

        return false;
    }

    private Task PressAsync(string display)
    {
        var hold = (HoldMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
        var key = Screen == "menu" ? "Return" : "c";
        string[] one = Device == "mouse" ? ["mousedown", "1", "sleep", hold, "mouseup", "1"] : ["keydown", key, "sleep", hold, "keyup", key];
        List<string> all = [.. one];
        for (var i = 1; i < Together; i++)
        {
            all.AddRange(["sleep", "0.03", .. one]);
        }

        return Tool.RunAsync(display, [.. all]);
    }

    private static async Task<bool> Until(TimeSpan limit, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < limit)
        {
            await Task.Delay(5);
        }

        return done();
    }

    private static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}

/// <summary>The game, its "input …" lines gathered as they come.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _times = new(StringComparer.Ordinal);
    private readonly Queue<string> _tail = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string? Target { get; private set; }

    public string? Focus { get; private set; }

    public static GameProcess Start(string game, string display, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        return new GameProcess(Process.Start(start)!);
    }

    public int Operations(string path, string how) => Count($"operated {path} by {how}");

    public int Count(string what)
    {
        lock (_gate)
        {
            return _counts.GetValueOrDefault(what);
        }
    }

    public double LastTime(string what)
    {
        lock (_gate)
        {
            return _times.GetValueOrDefault(what);
        }
    }

    public string Tail()
    {
        lock (_gate)
        {
            return string.Join(" | ", _tail);
        }
    }

    public void Signal() => _ = Kill(_process.Id, 10);

    public void Stop()
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, 15);
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    // "input <frame> <seconds> <what>"
    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            _tail.Enqueue(line);
            if (_tail.Count > 6)
            {
                _tail.Dequeue();
            }

            var parts = line.Split(' ', 4);
            if (parts.Length < 4 || parts[0] != "input")
            {
                return;
            }

            var what = parts[3];
            _counts[what] = _counts.GetValueOrDefault(what) + 1;
            _times[what] = double.Parse(parts[2], CultureInfo.InvariantCulture);
            if (what.StartsWith("target ", StringComparison.Ordinal))
            {
                Target = what["target ".Length..];
            }
            else if (what.StartsWith("focus ", StringComparison.Ordinal))
            {
                Focus = what["focus ".Length..];
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

internal static class Tool
{
    public static async Task RunAsync(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync();
    }
}

/// <summary>An Xvfb of our own on a free display number.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start()
    {
        for (var number = 300 + (Environment.ProcessId % 500); number < 1000; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            for (var i = 0; i < 100 && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}"); i++)
            {
                Thread.Sleep(50);
            }

            if (!process.HasExited)
            {
                return new VirtualDisplay(process, $":{number}");
            }

            process.Dispose();
        }

        throw new InvalidOperationException("no free display number for Xvfb");
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }

        _xvfb.Dispose();
    }
}
