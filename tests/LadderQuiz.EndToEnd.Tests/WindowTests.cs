using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>The real executable in a virtual X display: what it draws is read back from a screenshot.</summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 140 && p.B < 120;

    private static bool IsBright((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static bool IsStage((byte R, byte G, byte B) p) => p.B > p.R && p.B > 40;

    /// <summary>The main menu is up: its gold Play button is drawn.</summary>
    internal static bool ShowsMenu(PngImage screen) => screen.Count(430, 225, 850, 303, IsGold) > 15000;

    /// <summary>The game screen shows a question: its text, the four answer letters and the prize plate are drawn.</summary>
    internal static bool ShowsQuestion(PngImage screen) =>
        screen.Count(200, 230, 1080, 360, IsBright) > 300
        && AnswerLetters.All(l => screen.Count(l.X - 15, l.Y - 20, l.X + 15, l.Y + 20, IsGold) > 30)
        && screen.Count(300, 10, 630, 75, IsGold) > 300;

    internal static readonly (int X, int Y)[] AnswerLetters = [(75, 462), (523, 462), (75, 560), (523, 560)];

    /// <summary>Waits for the main menu and clicks Play as a hand would (press, pause, release).</summary>
    internal static async Task ClickPlayAsync(VirtualDisplay display, System.Diagnostics.Process process)
    {
        await display.UntilAsync(ShowsMenu, "the main menu", process);
        await ClickAsync(display, 640, 264);
    }

    [ToolFact("Xvfb")]
    public async Task The_main_menu_shows_the_title_and_the_play_button_and_the_game_exits_cleanly()
    {
        MachineTools.Require("Xvfb");

        using var display = await VirtualDisplay.StartAsync();
        var shot = Path.Combine(_dir, "menu.png");
        var process = GameExecutable.Start(display.Name, _dir, "--frames", "90", "--screenshot", shot);
        var (code, log) = await GameExecutable.WaitAsync(process);
        output.WriteLine(log);

        Assert.Equal(0, code);
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.Count(0, 0, 1280, 720, IsStage) > 1280 * 720 / 2, "the stage background is drawn");
        Assert.True(image.Count(430, 50, 850, 130, IsGold) > 3000, "the gold title is drawn");
        Assert.True(image.Count(430, 225, 850, 303, IsGold) > 15000, "the gold Play button is drawn");
        Assert.True(image.Count(430, 225, 850, 303, p => p.R < 60 && p.G < 60) > 200, "the Play label is drawn on it");
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.json")) || File.Exists(Path.Combine(_dir, "ladderquiz.log")));
    }

    [ToolFact("Xvfb", "xdotool")]
    public async Task Play_opens_the_game_screen_with_a_question_and_four_answers()
    {
        MachineTools.Require("Xvfb", "xdotool");

        using var display = await VirtualDisplay.StartAsync();
        var process = GameExecutable.Start(display.Name, _dir);

        // A real press and release with a pause between, as a hand would click.
        await display.UntilAsync(ShowsMenu, "the main menu", process);
        var image = await display.ClickUntilAsync(640, 264, ShowsQuestion, "the game screen with a question", process);
        var (code, log) = await GameExecutable.StopAsync(process);
        output.WriteLine(string.Join(Environment.NewLine, display.Steps) + Environment.NewLine + log);

        Assert.Equal(0, code);
        Assert.True(image.Count(200, 230, 1080, 360, IsBright) > 300, "the question text is drawn");
        foreach (var (x, y) in AnswerLetters)
        {
            Assert.True(image.Count(x - 15, y - 20, x + 15, y + 20, IsGold) > 30, $"the answer letter at {x},{y} is drawn");
        }

        Assert.True(image.Count(300, 10, 630, 75, IsGold) > 300, "the prize plate is drawn");
    }

    [ToolFact("Xvfb", "xdotool", "pulseaudio", "parecord", "pactl")]
    public async Task The_start_of_a_game_and_the_reveal_of_an_answer_are_heard()
    {
        MachineTools.Require("Xvfb", "xdotool", "pulseaudio", "parecord", "pactl");

        // Music off, so only the effects are heard: the start sting, the answer click, the reveal sting.
        File.WriteAllText(Path.Combine(_dir, "preferences.json"),
            "{\"version\":1,\"values\":{\"GAME_MUSIC_VOLUME\":{\"type\":\"float\",\"value\":\"0\"}}}");
        using var display = await VirtualDisplay.StartAsync();
        using var sound = await SoundCapture.StartAsync(_dir);
        var process = GameExecutable.Start(display.Name, _dir, [("PULSE_SERVER", sound.ServerAddress)]);
        await display.UntilAsync(ShowsMenu, "the main menu", process);

        // The menu's own opening sting ends within two seconds of its first frame.
        await Task.Delay(2500);
        sound.StartRecording();
        await Task.Delay(500);

        // The windows follow what the screen shows, not fixed delays: on a loaded machine the game answers a
        // press late, and only what is heard relative to what is shown is the game's own timing.
        var play = sound.SinceStart.Elapsed.TotalSeconds;
        await display.ClickUntilAsync(640, 264, ShowsQuestion, "the game screen with a question", process);
        var questionShown = sound.SinceStart.Elapsed.TotalSeconds;

        // Answer A once the answers have settled; the press is seen when its plate changes look.
        await Task.Delay(1500);
        var before = display.Screen();
        await display.ClickUntilAsync(300, 465, screen => ChangedPixels(before, screen, 100, 445, 500, 480) > 500,
            "answer A marked as chosen", process);
        var chosen = sound.SinceStart.Elapsed.TotalSeconds;
        await Task.Delay(6000);
        sound.StopRecording();
        var (code, log) = await GameExecutable.StopAsync(process);
        output.WriteLine(string.Join(Environment.NewLine, display.Steps) + Environment.NewLine + log);
        Assert.Equal(0, code);

        var loudness = sound.Loudness();
        double Peak(double from, double to) => loudness.Skip((int)(from * 20)).Take((int)((to - from) * 20)).DefaultIfEmpty(0).Max();
        output.WriteLine(FormattableString.Invariant($"play {play:F2} s, question {questionShown:F2} s, chosen {chosen:F2} s"));
        output.WriteLine(string.Join(' ', loudness.Select(l => ((int)l).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(Peak(0, play) < 100, "silence before the game starts");
        Assert.True(Peak(play, questionShown + 1.5) > 500, "the start sting is heard as the game screen comes up");

        // The press's own click is over by the time its mark is seen; the reveal comes 1.3 s after the press.
        Assert.True(Peak(chosen + 0.4, chosen + 6) > 500, "the reveal sting is heard after the press");
    }

    /// <summary>How many pixels of the area differ clearly between two screens.</summary>
    private static int ChangedPixels(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        var changed = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90)
                {
                    changed++;
                }
            }
        }

        return changed;
    }

    internal static async Task<bool> WaitForWindowAsync(VirtualDisplay display, System.Diagnostics.Process process)
    {
        for (var i = 0; i < 150 && !process.HasExited; i++)
        {
            if ((await Tools.RunAsync("xdotool", ["search", "--name", "Ladder Quiz"], display.Name)).Code == 0)
            {
                return true;
            }

            await Task.Delay(100);
        }

        return false;
    }

    // A real press and release with a pause between, as a hand would click.
    internal static async Task ClickAsync(VirtualDisplay display, int x, int y)
    {
        await Tools.RunAsync("xdotool", ["mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture), "mousedown", "1"], display.Name);
        await Task.Delay(120);
        await Tools.RunAsync("xdotool", ["mouseup", "1"], display.Name);
    }
}
