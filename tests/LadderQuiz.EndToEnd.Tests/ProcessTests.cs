/*
 * Starts the game executable with no display and judges it by its exit code, its output and the
 * files it leaves in a temporary data folder. xUnit builds a new instance for each test case, so
 * runs share that folder only within one test. The signal test polls the log to learn when the
 * game is up and then signals it through NativeMethods; the others let the game end by its frame
 * limit or after printing its help.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The real executable headless: how it starts, what it writes and how it ends.</summary>
public sealed class ProcessTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-process-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, "ladderquiz.log");

    /// <summary>
    /// Empty until the log exists, so the polling loop can begin before the game has written
    /// anything.
    /// </summary>
    private string ReadLog() => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public async Task A_terminating_signal_ends_the_game_cleanly_and_saves_the_preferences(string name)
    {
        var process = GameExecutable.Start(":none", _dir, "--headless");
        // Begun here but awaited only after the signal, so the 60 s limit covers the startup too.
        var wait = GameExecutable.WaitAsync(process, timeoutSeconds: 60);

        // Running: the managers have started (bounded: a minute of real time at most).
        var started = Stopwatch.StartNew();
        while (!ReadLog().Contains("GameManager manager starting...", StringComparison.Ordinal))
        {
            // A game that dies early fails the test at once, with its log in the message, instead
            // of using up the minute.
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited, "the game did not start: " + ReadLog());
            await Task.Delay(50);
        }

        // Without this check, the file found at the end would not show that the signal caused the
        // save.
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.json")), "nothing saved the preferences yet");
        // On Linux 15 is SIGTERM and 2 is SIGINT; kill returns 0 when the signal could be sent.
        Assert.Equal(0, NativeMethods.kill(process.Id, name == "SIGTERM" ? 15 : 2));
        var (code, text) = await wait;
        var log = ReadLog();
        output.WriteLine(text + log);

        Assert.Equal(0, code);
        Assert.Contains($"Quitting on {name}", log, StringComparison.Ordinal);
        Assert.Contains("Session end", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.json")), "the preferences were flushed");
    }

    [Fact]
    public async Task The_log_starts_each_session_with_the_version_and_stamps_every_line()
    {
        var (code, _) = await GameExecutable.WaitAsync(GameExecutable.Start(":none", _dir, "--headless", "--frames", "5"));
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(LogPath);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ---- Ladder Quiz \S+ session start, process \d+, headless, data folder ", lines[0]);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));
    }

    [Fact]
    public async Task A_game_that_ends_before_its_new_reminders_keeps_the_previous_ones_and_rewrites_nothing()
    {
        // Two seconds of game time: the start replaces the schedule with five reminders one second in.
        var (code, text) = await GameExecutable.WaitAsync(GameExecutable.Start(":none", _dir, "--headless", "--frames", "120"));
        Assert.True(code == 0, text);
        var schedule = Path.Combine(_dir, "notifications.json");
        var five = File.ReadAllText(schedule);
        Assert.Equal(5, System.Text.Json.JsonDocument.Parse(five).RootElement.GetArrayLength());
        var preferences = Path.Combine(_dir, "preferences.json");
        // Times five minutes back make any rewrite show, even one that puts the same content back
        // within the clock's resolution.
        var (scheduleTime, preferencesTime) = (DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(schedule, scheduleTime);
        File.SetLastWriteTimeUtc(preferences, preferencesTime);

        // One frame: the game quits before its reminders are due to be written, having changed nothing.
        (code, text) = await GameExecutable.WaitAsync(GameExecutable.Start(":none", _dir, "--headless", "--frames", "1"));
        Assert.True(code == 0, text);
        Assert.Equal(five, File.ReadAllText(schedule));
        Assert.Equal(scheduleTime, File.GetLastWriteTimeUtc(schedule));
        Assert.Equal(preferencesTime, File.GetLastWriteTimeUtc(preferences));
    }

    [Fact]
    public async Task Help_lists_every_option_the_game_takes()
    {
        var (code, text) = await GameExecutable.WaitAsync(GameExecutable.Start(":none", _dir, "--help"));
        Assert.Equal(0, code);
        var source = File.ReadAllText(Path.Combine(Testing.RepoPaths.Root, "src", "LadderQuiz.Desktop", "DesktopOptions.cs"));
        // Takes the option names from the quoted literals in the parser's source, so a newly added
        // option is checked against the help without a change here.
        var options = System.Text.RegularExpressions.Regex.Matches(source, "\"(--[a-z-]+|-[a-z])\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.NotEmpty(options);
        // The option must open its line, alone or after one other spelling, as in "  -h, --help";
        // the \b keeps "--frames" from passing for "--frame".
        Assert.All(options, o => Assert.Matches($@"(?m)^\s+(\S+, )?{o}\b", text));
    }
}

/// <summary>
/// Binds libc's kill, which takes signal numbers, so callers turn names into numbers themselves.
/// </summary>
internal static class NativeMethods
{
    // The signal is sent from here, so the test needs no kill tool.
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    internal static extern int kill(int pid, int signal);
}
