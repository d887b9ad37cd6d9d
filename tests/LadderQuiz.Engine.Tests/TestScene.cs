/*
 * Supplies the scene and the recording component that engine tests run on. Time passes only when a
 * test calls Step, which ticks the scene by a constant Frame, so frame counts can be worked out in
 * advance. Log entries collect in Lines from construction until Dispose, and Probe keeps its hook
 * calls in order in Calls.
 */
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Testing;

namespace LadderQuiz.Engine.Tests;

/// <summary>A bare scene on fixed 1/60 s frames with the log captured.</summary>
internal sealed class TestScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly Action<LogEntry> _listener;

    public TestScene()
    {
        Context = TestContexts.Enter(nameof(TestScene));
        // Kept in a field so that Dispose removes the very delegate that was added here.
        _listener = Lines.Add;
        Log.AddListener(_listener);
        Scene = new Scene("Test");
    }

    public GameContext Context { get; }

    public Scene Scene { get; }

    public List<LogEntry> Lines { get; } = [];

    /// <summary>
    /// Filtered afresh each time it is enumerated, so entries logged after a first look are
    /// included in the next.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    public T Add<T>(string name = "Object", GameObject? parent = null)
        where T : Component, new() => Scene.CreateObject(name, parent).AddComponent<T>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Tick(Frame);
        }
    }

    public void Dispose()
    {
        // Unloading comes before the listener is removed, so what the scene logs while closing is
        // still captured.
        Scene.Unload();
        Log.RemoveListener(_listener);
    }
}

/// <summary>A component that records its hooks and runs what a test gives it.</summary>
internal sealed class Probe : Component
{
    public List<string> Calls { get; } = [];

    public Action<Probe>? OnAwake { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    protected internal override void Awake()
    {
        // Recorded before the callback runs, so the entry is there even if the callback throws or
        // reads Calls.
        Calls.Add("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Calls.Add("OnEnable");

    protected internal override void OnDisable() => Calls.Add("OnDisable");

    protected internal override void Start() => Calls.Add("Start");

    protected internal override void Update()
    {
        Calls.Add("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add($"Focus:{hasFocus}");
}
