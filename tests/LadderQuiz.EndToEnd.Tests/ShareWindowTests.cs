using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The share dialog in the real window: after a game, its Share button opens the game's own share sheet.</summary>
public sealed class ShareWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-share-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool IsBright((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [ToolFact("Xvfb", "xdotool")]
    public async Task Share_on_the_end_dialog_opens_the_share_sheet_with_the_result()
    {
        MachineTools.Require("Xvfb", "xdotool");

        using var display = await VirtualDisplay.StartAsync();
        var process = GameExecutable.Start(display.Name, _dir, [("XDG_CACHE_HOME", Path.Combine(_dir, "cache"))]);

        // Each step waits for the screen it needs, so a slow frame on a busy machine only makes the test slower.
        // Play (Enter), then walk away at once: the back key asks, Take it takes the money, the end dialog shows
        // the prize and its Share button.
        await display.UntilAsync(WindowTests.ShowsMenu, "the main menu", process);
        await Tools.RunAsync("xdotool", ["mousemove", "640", "360", "key", "Return"], display.Name);
        await display.UntilAsync(WindowTests.ShowsQuestion, "the game screen with a question", process);
        await Tools.RunAsync("xdotool", ["key", "Escape"], display.Name);
        await display.UntilAsync(s => s.Count(390, 440, 620, 500, WindowTests.IsGold) > 5000, "the walk-away dialog's Take it button", process);
        await display.ClickUntilAsync(505, 470, s => s.Count(840, 172, 910, 194, IsBright) > 30, "the end dialog's Share button", process);
        var image = await display.ClickUntilAsync(875, 184, s => s.Count(470, 358, 645, 405, WindowTests.IsGold) > 3000, "the share sheet's Copy text button", process);

        Assert.True(image.Count(300, 220, 980, 268, WindowTests.IsGold) > 400, "the share subject is drawn in gold at the top of the sheet");
        Assert.True(image.Count(160, 284, 1120, 318, IsBright) > 300, "the share text is drawn in the middle of the sheet");
        var (code, log) = await GameExecutable.StopAsync(process);
        output.WriteLine(string.Join(Environment.NewLine, display.Steps) + Environment.NewLine + log);
        Assert.Equal(0, code);
    }
}
