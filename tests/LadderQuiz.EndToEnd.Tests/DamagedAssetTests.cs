using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// A copy of the built game with one asset damaged: a native loader must never see the damaged file. A font
/// that fails ends the game with a clear message; a sound that fails is left out and the game goes on.
/// </summary>
public sealed class DamagedAssetTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-damaged-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The built game copied into the test's folder, so damaging it touches no other test.</summary>
    private string CopyOfTheGame()
    {
        var source = Path.GetDirectoryName(GameExecutable.Path)!;
        var target = Path.Combine(_dir, "game");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return Path.Combine(target, Path.GetFileName(GameExecutable.Path));
    }

    [ToolFact("Xvfb")]
    public async Task A_truncated_font_ends_the_game_with_a_clear_message_and_no_crash()
    {
        MachineTools.Require("Xvfb");

        var game = CopyOfTheGame();
        var font = Path.Combine(Path.GetDirectoryName(game)!, "assets", "fonts", "NotoSans-Regular.ttf");
        var bytes = File.ReadAllBytes(font);
        File.WriteAllBytes(font, bytes[..(bytes.Length / 3)]);

        using var display = await VirtualDisplay.StartAsync();
        var (code, text) = await GameExecutable.WaitAsync(GameExecutable.StartBuild(game, display.Name, _dir, [], "--frames", "30"));
        output.WriteLine(text);

        Assert.Equal(1, code);
        Assert.Contains("Ladder Quiz stopped: Font fonts/NotoSans-Regular is damaged", text, StringComparison.Ordinal);
    }

    [ToolFact("Xvfb", "xdotool")]
    public async Task Garbage_music_is_left_out_with_one_line_and_the_game_plays_on()
    {
        MachineTools.Require("Xvfb", "xdotool");

        var game = CopyOfTheGame();
        var music = Path.Combine(Path.GetDirectoryName(game)!, "assets", "music", "theme.ogg");
        File.WriteAllBytes(music, [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919))]);

        using var display = await VirtualDisplay.StartAsync();
        var process = GameExecutable.StartBuild(game, display.Name, _dir, [], "--frames", "1200");
        var preferences = Path.Combine(_dir, "preferences.json");
        bool Playing() => File.Exists(preferences) && File.ReadAllText(preferences).Contains("QUESTION_COUNT", StringComparison.Ordinal);

        // On a loaded machine a click can land while the game is still starting: click again (at most three times).
        for (var attempt = 0; attempt < 3 && !Playing() && !process.HasExited; attempt++)
        {
            await WindowTests.ClickPlayAsync(display, process);
            for (var i = 0; i < 30 && !Playing(); i++)
            {
                await Task.Delay(100);
            }
        }

        var (code, text) = await GameExecutable.WaitAsync(process, timeoutSeconds: 120);
        var log = File.ReadAllText(Path.Combine(_dir, "ladderquiz.log"));
        output.WriteLine(text + log);

        Assert.Equal(0, code);
        Assert.Single(log.Split('\n'), l => l.Contains("music/theme.ogg", StringComparison.Ordinal));
        Assert.Contains("Asset music/theme.ogg is not loaded: it has 50000 bytes, not ", log, StringComparison.Ordinal);
        Assert.True(Playing(), "the game was played with the music left out");
    }
}
