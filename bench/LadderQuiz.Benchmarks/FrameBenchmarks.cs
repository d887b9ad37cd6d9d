/*
 * Times one frame's update plus its draw-list build on a single headless game, first on the screen
 * it starts with and then on the one behind PlayButton. Both benchmarks go through Frame, which
 * enters the game's context and reuses one draw list.
 */
using BenchmarkDotNet.Attributes;
using LadderQuiz.Engine.UI;
using LadderQuiz.Testing;

namespace LadderQuiz.Benchmarks;

/// <summary>Game-logic CPU of one frame (update and building the draw list, without drawing) on two screens.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    private readonly DrawList _list = new();
    private HeadlessGame _menu = null!;
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _menu = new HeadlessGame();
        _menu.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _menu.Dispose();

    [Benchmark]
    public int MainMenuFrame() => Frame(_menu);

    [IterationSetup(Target = nameof(GameScreenFrame))]
    public void OpenGameScreen()
    {
        // Runs before each iteration but clicks only the first time. Afterwards _game and _menu
        // are the same object, so one Dispose covers both.
        if (_game is null)
        {
            _menu.Click("PlayButton");
            _menu.RunFor(1);
            _game = _menu;
        }
    }

    [Benchmark]
    public int GameScreenFrame() => Frame(_game ?? _menu);

    private int Frame(HeadlessGame host)
    {
        using var scope = host.Context.Enter();
        host.Runner.Frame(HeadlessGame.FrameTime);
        _list.Clear();
        SceneRenderer.Build(host.Scene, _list, null);
        return _list.Count;
    }
}
