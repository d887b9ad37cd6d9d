using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Timing;

namespace LadderQuiz.Engine;

/// <summary>
/// Holds the running scene and loads it again on request: the old scene is torn down at the end of the
/// frame that asked, and a fresh one is built and loaded before the next frame. The clock carries on.
/// </summary>
public sealed class SceneRunner
{
    private readonly Func<FrameClock, Scene> _build;
    private bool _reloadRequested;

    public SceneRunner(Func<FrameClock, Scene> build, FrameClock? clock = null)
    {
        _build = build ?? throw new ArgumentNullException(nameof(build));
        Clock = clock ?? new FrameClock();
        Scene = Load();
    }

    public FrameClock Clock { get; }

    public Scene Scene { get; private set; }

    /// <summary>How many times the scene was loaded (1 after start).</summary>
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void RequestReload() => _reloadRequested = true;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds, then a requested reload.</summary>
    public void Frame(double realDelta)
    {
        Scene.Tick(realDelta);
        if (_reloadRequested)
        {
            _reloadRequested = false;
            Scene.Unload();
            Scene = Load();
        }
    }

    public void Shutdown() => Scene.Unload();

    private Scene Load()
    {
        var scene = _build(Clock);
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
