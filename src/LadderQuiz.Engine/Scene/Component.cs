using System.Collections;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.Timing;

namespace LadderQuiz.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The scene calls its hooks in this order:
/// <see cref="Awake"/> when created (objects in scene order, so creation order is listener order),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active or not, <see cref="Start"/> before its
/// first frame, then <see cref="Update"/> every frame and <see cref="FixedUpdate"/> at the fixed rate, and
/// <see cref="OnDestroy"/> when destroyed. <see cref="OnApplicationFocus"/> follows the window's focus.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private List<Action>? _endings;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");

    public Scene Scene => GameObject.Scene;

    public FrameClock Time => Scene.Clock;

    public InputState Input => Scene.Input;

    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no Update; its running sequences go on.</summary>
    public bool Enabled
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }

            field = value;
            if (IsAwake && GameObject.ActiveInHierarchy)
            {
                Scene.Invoke(this, value ? OnEnable : OnDisable, value ? "OnEnable" : "OnDisable");
            }
        }
    } = true;

    /// <summary>Enabled and on an active object: it gets per-frame calls.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsDestroyed { get; set; }

    internal long CreationIndex { get; set; }

    /// <summary>
    /// Runs <paramref name="ending"/> when this component is destroyed, its object destroyed or its scene torn down,
    /// right after its <see cref="OnDestroy"/>: what it added to something that outlives it (a bus listener) is
    /// undone there. On a component already destroyed it runs at once.
    /// </summary>
    public void WhenDestroyed(Action ending)
    {
        ArgumentNullException.ThrowIfNull(ending);
        if (IsDestroyed)
        {
            ending();
            return;
        }

        (_endings ??= []).Add(ending);
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Starts a timed sequence on this component. Its first step runs at once, up to its first wait.
    /// Starting on an inactive object is refused with an error line, as the sequence could never run.
    /// </summary>
    public Sequence StartCoroutine(IEnumerator routine, string? name = null) => Scene.Sequences.Start(this, routine, name);

    public void StopCoroutine(Sequence? sequence) => Scene.Sequences.Stop(sequence);

    public void StopAllCoroutines() => Scene.Sequences.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>The endings in the order they were registered, each once.</summary>
    internal Action[] TakeEndings()
    {
        if (_endings is null)
        {
            return [];
        }

        Action[] endings = [.. _endings];
        _endings = null;
        return endings;
    }
}
