using BenchmarkDotNet.Attributes;
using LadderQuiz.Duel;
using LadderQuiz.Engine.UI;
using LadderQuiz.Realtime;
using LadderQuiz.Testing;
using LadderQuiz.Testing.Realtime;
using Timer = LadderQuiz.Duel.Timer;

namespace LadderQuiz.Benchmarks;

/// <summary>
/// Game-logic CPU of one frame of the duel screen while a question is open (timer running, both players'
/// markers shown, the opponent's sticker up): update and building the draw list, without drawing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DuelBenchmarks
{
    private readonly DrawList _list = new();
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame();
        _game.Step(3);
        using var scope = _game.Context.Enter();
        _game.Click("DuelMenuButton");
        _game.Click("FindOpponentButton");
        _game.RunUntil(() => _game.Realtime.InRoom, 5);
        _game.Realtime.OpponentEnters("Rival", new RealtimeTable().Set("avatar", "").Set("score_duel", "3"));
        _game.RunUntil(() => Timer.Instance is { pause: false } && OnlineQuestionManager.Instance!.answerA_text.btn.Interactable, 20);
        AnswersIconManager.Instance!.playerAnswer(true, 0);
        AnswersIconManager.Instance.opponentAnswer(false, 1);
        _game.Step(20);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public int DuelScreenFrame()
    {
        using var scope = _game.Context.Enter();
        if (Timer.Instance!.getTime() < 3)
        {
            // Keep the countdown running, as during a question.
            Timer.Instance.Restart();
        }

        _game.Runner.Frame(HeadlessGame.FrameTime);
        _list.Clear();
        SceneRenderer.Build(_game.Scene, _list, null);
        return _list.Count;
    }
}

/// <summary>What the duel adds to start-up: building its screens, against building the whole scene "Game".</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DuelSceneBuildBenchmarks
{
    private HeadlessGame _host = null!;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessGame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int WholeScene()
    {
        using var scope = _host.Context.Enter();
        var scene = Scene.GameSceneBuilder.Build();
        return scene.Roots.Count;
    }

    [Benchmark]
    public int DuelScreensOnly()
    {
        using var scope = _host.Context.Enter();
        var scene = new Engine.Scene("Duel");
        var kit = new Scene.SceneKit(scene);
        var menu = kit.Fill("MainMenuScreen", null);
        kit.Dialog(menu, "SureDialog", 10, 10);
        return Scene.DuelScreenBuilder.Build(kit, menu).PlayScreen.Children.Count;
    }
}
