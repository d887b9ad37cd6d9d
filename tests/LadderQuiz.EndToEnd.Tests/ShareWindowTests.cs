using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The share dialog in the real window: after a game, its Share button opens the game's own share sheet.</summary>
public sealed class ShareWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-share-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [ToolFact("Xvfb", "xdotool")]
    public async Task Share_on_the_end_dialog_opens_the_share_sheet_with_the_result()
    {
        MachineTools.Require("Xvfb", "xdotool");

        using var display = await VirtualDisplay.StartAsync();
        var shot = Path.Combine(_dir, "share.png");
        var process = GameExecutable.Start(display.Name, _dir, [("XDG_CACHE_HOME", Path.Combine(_dir, "cache"))], "--frames", "1500", "--screenshot", shot);
        Assert.True(await WindowTests.WaitForWindowAsync(display, process), "the game window opened");
        await Task.Delay(1500);

        // Play (Enter), then walk away at once: the back key asks, Left and Enter take the money, the end dialog
        // shows the prize. Keys are queued by the game, so a slow frame on a busy machine cannot drop them.
        await Tools.RunAsync("xdotool", ["mousemove", "640", "360", "key", "Return"], display.Name);
        await Task.Delay(6000);
        await Tools.RunAsync("xdotool", ["key", "Escape"], display.Name);
        await Task.Delay(800);
        await Tools.RunAsync("xdotool", ["key", "Left", "key", "Return"], display.Name);
        await Task.Delay(2500);
        await Tools.RunAsync("xdotool", ["mousemove", "875", "184", "mousedown", "1"], display.Name);
        await Task.Delay(300);
        await Tools.RunAsync("xdotool", ["mouseup", "1"], display.Name);
        var (code, log) = await GameExecutable.WaitAsync(process);
        output.WriteLine(log);

        Assert.Equal(0, code);
        var image = PngImage.Read(shot);
        Assert.True(image.Count(300, 128, 980, 180, WindowTests.IsGold) > 400, "the share subject is drawn in gold at the top of the sheet");
        Assert.True(image.Count(280, 522, 460, 568, WindowTests.IsGold) > 3000, "the Copy text button is drawn");
        Assert.True(image.Count(160, 300, 1120, 340, p => p.R > 200 && p.G > 200 && p.B > 200) > 300, "the share text is drawn in the middle of the sheet");
    }
}
