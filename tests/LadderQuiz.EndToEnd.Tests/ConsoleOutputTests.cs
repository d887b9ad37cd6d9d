/*
 * Runs the real game for 20 frames on a virtual display without a sound device, then checks its
 * exit code, its terminal text and its log in the temporary folder.
 */
using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>What a player sees in the terminal that started the game: nothing of the sound libraries' probing.</summary>
public sealed class ConsoleOutputTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [ToolFact("Xvfb")]
    public async Task Without_a_sound_device_the_game_says_so_once_in_its_log_and_the_terminal_stays_quiet()
    {
        MachineTools.Require("Xvfb");
        // The pattern matches ALSA playback devices. The folder is tested first because listing a
        // missing one throws.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any())
        {
            output.WriteLine("this machine has a sound card: nothing to check");
            return;
        }

        using var display = await VirtualDisplay.StartAsync();
        // A fresh runtime folder keeps the game from finding the sound server sockets of the
        // user's session.
        var runtime = Directory.CreateDirectory(Path.Combine(_dir, "runtime")).FullName;
        var (code, text) = await GameExecutable.WaitAsync(GameExecutable.Start(display.Name, _dir,
            [("XDG_RUNTIME_DIR", runtime), ("PULSE_SERVER", "")], "--frames", "20"));
        var log = File.ReadAllText(Path.Combine(_dir, "ladderquiz.log"));
        output.WriteLine(text + log);

        Assert.Equal(0, code);
        Assert.DoesNotContain("ALSA", text, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING", text, StringComparison.Ordinal);
        // Fails when the line is missing and also when it is repeated.
        Assert.Single(log.Split('\n'), l => l.Contains("No audio device: the game runs silent", StringComparison.Ordinal));
    }
}
