/*
 * Starts the built game on a virtual X display with a language and theme already stored, opens one
 * screen and judges it by the colours in fixed areas of a screenshot. Each case writes the
 * preferences, waits for the menu, clicks through to its screen if that is not the menu, lets it
 * settle and takes a last picture. The game is stopped before the pixels are checked, so its log
 * is printed even when a colour check fails. The coordinates are absolute window pixels, so moving
 * a control or title in the layout means changing them here too.
 */
using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The menu, the statistics screen and the settings in the real window, in German and Russian, light and dark.</summary>
public sealed class MenuWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-menus-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Near-white, as label text is drawn: each channel must exceed 200.
    /// </summary>
    private static bool IsBright((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>The mean brightness of a patch of bare stage below the statistics panel.</summary>
    private static double StageBrightness(PngImage image)
    {
        double sum = 0;
        var count = 0;
        // Every fourth pixel both ways is enough for a mean: 25 rows of 83 samples.
        for (var y = 600; y < 700; y += 4)
        {
            for (var x = 90; x < 420; x += 4)
            {
                var (r, g, b) = image[x, y];
                sum += r + g + b;
                count++;
            }
        }

        // Dividing by the count and by the three channels gives a value from 0 to 255; a patch of
        // (30, 60, 90) yields 60.
        return sum / count / 3;
    }

    [ToolTheory("Xvfb", "xdotool")]
    [InlineData("German", false, "menu")]
    [InlineData("German", false, "statistics")]
    [InlineData("German", false, "settings")]
    [InlineData("Russian", true, "menu")]
    [InlineData("Russian", true, "statistics")]
    [InlineData("Russian", true, "settings")]
    public async Task Each_menu_screen_is_drawn_in_the_stored_language_and_theme(string language, bool dark, string screen)
    {
        MachineTools.Require("Xvfb", "xdotool");
        // Written before the game starts, so that the language and theme are already stored when
        // it loads. The integer's value is a string in this format too: "1" for dark, "0" for
        // light.
        File.WriteAllText(Path.Combine(_dir, "preferences.json"),
            "{\"version\":1,\"values\":{\"language\":{\"type\":\"string\",\"value\":\"" + language + "\"},"
            + "\"DARK_MODE\":{\"type\":\"int\",\"value\":\"" + (dark ? 1 : 0) + "\"}}}");

        using var display = await VirtualDisplay.StartAsync();
        var process = GameExecutable.Start(display.Name, _dir);
        var image = await display.UntilAsync(WindowTests.ShowsMenu, "the main menu", process);
        if (screen != "menu")
        {
            // The screen is open once its title is drawn in gold where the menu has none.
            var (y, title) = screen == "statistics" ? (415, (420, 80, 860, 130)) : (490, (420, 50, 860, 105));
            // The gold count alone could be met by something on the menu, so the menu must also be
            // gone before the click counts as having worked.
            image = await display.ClickUntilAsync(640, y, s => s.Count(title.Item1, title.Item2, title.Item3, title.Item4, WindowTests.IsGold) > 400
                && !WindowTests.ShowsMenu(s), "the " + screen + " screen", process);
        }

        // Let the screen settle (its panel fades in), then look at it.
        await Task.Delay(1000);
        // The condition accepts any picture: this call is only for a fresh screenshot, as the
        // earlier one may show the panel half faded in.
        image = await display.UntilAsync(_ => true, "the settled screen", process);
        var (code, log) = await GameExecutable.StopAsync(process);
        output.WriteLine(string.Join(Environment.NewLine, display.Steps) + Environment.NewLine + log);
        Assert.Equal(0, code);

        if (screen == "menu")
        {
            var stage = StageBrightness(image);
            output.WriteLine($"stage brightness {stage:F0}");
            // The thresholds leave a gap: a brightness from 30 to 45 fails in both themes.
            Assert.True(dark ? stage < 30 : stage > 45, $"the stage is drawn {(dark ? "dark" : "light")} ({stage:F0})");
        }
        else
        {
            // The dialog's panel: blue in the light theme, a neutral slate in the dark one.
            var (r, _, b) = screen == "statistics" ? image[150, 630] : image[290, 650];
            output.WriteLine($"panel {r} {b}");
            // Compares blue with red instead of testing exact colours: (40, 100) differs by 60 and
            // passes as light, (60, 70) differs by 10 and passes as dark.
            Assert.True(dark ? Math.Abs(b - r) < 25 : b - r > 40, $"the panel is drawn {(dark ? "dark" : "light")} ({r}, {b})");
        }
        // The counts are lower bounds, well below the size of each area, so the texts may differ
        // in shape between languages.
        switch (screen)
        {
            case "menu":
                Assert.True(image.Count(430, 50, 850, 130, WindowTests.IsGold) > 3000, "the gold title is drawn");
                Assert.True(image.Count(430, 225, 850, 303, WindowTests.IsGold) > 15000, "the gold Play button is drawn");
                Assert.True(image.Count(460, 320, 820, 365, IsBright) > 150, "the duel button's label is drawn");
                break;
            case "statistics":
                Assert.True(image.Count(420, 80, 860, 130, WindowTests.IsGold) > 400, "the statistics title is drawn");
                Assert.True(image.Count(520, 590, 760, 632, IsBright) > 80, "the close button's label is drawn");
                Assert.True(image.Count(990, 330, 1130, 480, p => p.R > 150 || p.G > 150) > 500, "the win ring is drawn");
                break;
            default:
                Assert.True(image.Count(420, 50, 860, 105, WindowTests.IsGold) > 400, "the settings title is drawn");
                Assert.True(image.Count(520, 605, 760, 650, IsBright) > 80, "the close button's label is drawn");
                Assert.True(image.Count(500, 125, 820, 150, WindowTests.IsGold) > 1000, "the volume sliders are drawn");
                break;
        }
    }
}
