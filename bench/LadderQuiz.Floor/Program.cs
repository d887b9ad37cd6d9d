using System.Diagnostics;
using System.Globalization;
using LadderQuiz.Engine.UI;
using Raylib_cs;

// The floor the game's start-up, memory and idle CPU are held against: a bare raylib window of the game's size
// and runtime settings that loads both fonts with the game's codepoints at the game's atlas size and draws text.
// Usage: LadderQuiz.Floor [frames] [atlas size] | hello. Prints "first-frame <unix seconds>" when the first frame is shown.
if (args is ["hello"])
{
    // The runtime's own start: a program that prints and ends.
    Console.WriteLine("hello");
    return;
}

var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
// The game's atlas size at scale 1 (RaylibRenderer.FontBaseSize).
var atlas = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 56;
var started = Stopwatch.StartNew();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "floor");
Raylib.SetTargetFPS(60);
var codepoints = FontCoverage.Codepoints();
var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
var regular = Raylib.LoadFontEx(Path.Combine(folder, "NotoSans-Regular.ttf"), atlas, codepoints, codepoints.Length);
var bold = Raylib.LoadFontEx(Path.Combine(folder, "NotoSans-Bold.ttf"), atlas, codepoints, codepoints.Length);
Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(6, 10, 44, 255));
    Raylib.DrawTextEx(bold, "Ladder Quiz", new System.Numerics.Vector2(420, 200), 72, 0, Color.Gold);
    Raylib.DrawTextEx(regular, "Пятнадцать вопросов до вершины — €1.000.000", new System.Numerics.Vector2(260, 320), 32, 0, Color.White);
    Raylib.EndDrawing();
    if (frame == 0)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:F3} (in-process {started.Elapsed.TotalSeconds:F3} s)"));
    }
}

Raylib.UnloadFont(regular);
Raylib.UnloadFont(bold);
Raylib.CloseWindow();
