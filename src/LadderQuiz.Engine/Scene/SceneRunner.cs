using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Timing;

namespace LadderQuiz.Engine;

/// <summary>
/// Holds the running scene and loads it again on request: the old scene is torn down at the end of the
/// frame that asked, and a fresh one is built and loaded before the next frame. The clock carries on.
/// Every scene it builds belongs to its game context, which it enters while building, running and tearing down.
/// </summary>
public sealed class SceneRunner
{
    private readonly Func<FrameClock, Scene> _build;
    private bool _reloadRequested;

    public SceneRunner(Func<FrameClock, Scene> build, FrameClock? clock = null, GameContext? context = null)
    {
        _build = build ?? throw new ArgumentNullException(nameof(build));
        Context = context ?? GameContext.Current;
        Clock = clock ?? new FrameClock();
        using var scope = Context.Enter();
        Scene = Load();
    }

    public GameContext Context { get; }

    public FrameClock Clock { get; }

    public Scene Scene { get; private set; }

    /// <summary>How many times the scene was loaded (1 after start).</summary>
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void RequestReload() => _reloadRequested = true;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds, then a requested reload.</summary>
    public void Frame(double realDelta)
    {
        using var scope = Context.Enter();
        Scene.Tick(realDelta);
        if (_reloadRequested)
        {
            _reloadRequested = false;
            Scene.Unload();
            Scene = Load();
        }
    }

    public void Shutdown()
    {
        using var scope = Context.Enter();
        Scene.Unload();
    }

    private Scene Load()
    {
        var scene = _build(Clock);
        if (!ReferenceEquals(scene.Context, Context))
        {
            throw new InvalidOperationException($"Scene {scene.Name} was built for the game {scene.Context}, not {Context}");
        }

        scene.Load();
        LoadCount++;
        if (LoadCount > 1)
        {
            Log.Write($"Scene {scene.Name} reloaded");
        }

        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
