using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Engine;

/// <summary>
/// One loaded scene: the object tree, its components in creation order, the clocks, the running
/// sequences and the frame loop. <see cref="Load"/> wakes the components; <see cref="Tick"/> runs one frame:
/// queued callbacks → Start → input → Update → sequences → fixed steps → end of frame.
/// A scene belongs to one <see cref="GameContext"/> (the one current when it was made) and enters it for
/// everything it runs, so scenes of different games can be driven side by side.
/// </summary>
public sealed class Scene
{
    private const int MaxFixedStepsPerFrame = 50;

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _components = [];
    private long _nextCreationIndex;

    // True while the scene runs its own loop or teardown, inside its context: hooks then need not enter it again.
    private bool _inside;

    public Scene(string name, FrameClock? clock = null, GameContext? context = null)
    {
        Context = context ?? GameContext.Current;
        Name = name;
        Clock = clock ?? new FrameClock();
        Sequences = new SequenceScheduler(Clock);
        Events = new EventSystem(this);
    }

    public string Name { get; }

    /// <summary>The game this scene belongs to.</summary>
    public GameContext Context { get; }

    public FrameClock Clock { get; }

    public InputState Input { get; } = new();

    public SequenceScheduler Sequences { get; }

    public EventSystem Events { get; }

    public AnimationHistory Animations { get; } = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    public bool IsLoaded { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Whether the window has focus; changing it calls OnApplicationFocus on every component.</summary>
    public bool HasFocus { get; private set; } = true;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name, parent);
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            parent.AddChild(obj);
        }

        return obj;
    }

    /// <summary>The first object with this name anywhere in the scene, inactive ones included.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
            {
                return root;
            }

            var found = root.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<T> FindComponents<T>()
        where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Wakes every component in creation order, then enables the active ones.</summary>
    public void Load()
    {
        if (IsLoaded)
        {
            return;
        }

        using var scope = EnterOwn();

        // Each component is woken and, if shown, enabled before the next one wakes, so every hook pairs up
        // even when an Awake adds components or hides objects. Components added meanwhile are woken as added.
        IsLoaded = true;
        foreach (var component in _components.ToArray())
        {
            if (component.IsAwake || component.IsDestroyed)
            {
                continue;
            }

            Wake(component);
            if (component.IsActiveAndEnabled)
            {
                Invoke(component, component.OnEnable, "OnEnable");
            }
        }
    }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    public void Tick(double realDelta)
    {
        if (!IsLoaded || IsUnloaded)
        {
            return;
        }

        using var scope = EnterOwn();
        Clock.BeginFrame(realDelta);
        Context.MainThread.Drain();

        // Start runs before the frame's input, so a click in the very first frame finds every instance published.
        using (var snapshot = new FrameSnapshot(_components))
        {
            foreach (var component in snapshot.Items)
            {
                if (!component.IsStarted && component.IsActiveAndEnabled)
                {
                    component.IsStarted = true;
                    Invoke(component, Hook.Start);
                }
            }
        }

        Events.Process(Input);

        using (var snapshot = new FrameSnapshot(_components))
        {
            foreach (var component in snapshot.Items)
            {
                if (component.IsStarted && component.IsActiveAndEnabled)
                {
                    Invoke(component, Hook.Update);
                }
            }
        }

        Sequences.Tick(endOfFrame: false);

        // At most a second of fixed steps per frame: a stall must not turn into an endless catch-up.
        for (var steps = 0; steps < MaxFixedStepsPerFrame && Clock.TryTakeFixedStep(); steps++)
        {
            using var snapshot = new FrameSnapshot(_components);
            foreach (var component in snapshot.Items)
            {
                if (component.IsStarted && component.IsActiveAndEnabled)
                {
                    Invoke(component, Hook.FixedUpdate);
                }
            }
        }

        Sequences.Tick(endOfFrame: true);
        Input.EndFrame();
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        using var scope = EnterOwn();
        foreach (var component in Snapshot())
        {
            if (component.IsActiveAndEnabled)
            {
                Invoke(component, () => component.OnApplicationFocus(hasFocus), "OnApplicationFocus");
            }
        }
    }

    /// <summary>Destroys one object and its subtree: its sequences stop and its components get OnDestroy.</summary>
    public void Destroy(GameObject obj)
    {
        using var scope = EnterOwn();
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            Sequences.StopAllOn(o);
            foreach (var component in o.Components)
            {
                DestroyComponent(component);
            }
        }

        _roots.Remove(obj);
        obj.MarkDestroyed();
    }

    /// <summary>Tears the whole scene down, as a reload or the end of the program does.</summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        using var scope = EnterOwn();
        Sequences.Clear();
        foreach (var component in Snapshot())
        {
            DestroyComponent(component);
        }

        foreach (var root in _roots.ToArray())
        {
            root.MarkDestroyed();
        }

        _roots.Clear();
        IsUnloaded = true;
    }

    internal void Register(Component component)
    {
        component.CreationIndex = _nextCreationIndex++;
        _components.Add(component);
        if (IsLoaded)
        {
            Wake(component);
            if (component.IsActiveAndEnabled)
            {
                Invoke(component, component.OnEnable, "OnEnable");
            }
        }
    }

    internal void SendRootToBack(GameObject root)
    {
        if (_roots.Remove(root))
        {
            _roots.Insert(0, root);
        }
    }

    internal void BringRootToFront(GameObject root)
    {
        if (_roots.Remove(root))
        {
            _roots.Add(root);
        }
    }

    internal void OnHierarchyActivationChanged(GameObject obj, bool active)
    {
        if (!active)
        {
            // Sequences stop when their object goes inactive, not when a component is disabled.
            Sequences.StopAllOn(obj);
        }

        if (IsLoaded)
        {
            foreach (var component in obj.Components.ToArray())
            {
                if (component.IsAwake && component.Enabled && !component.IsDestroyed)
                {
                    Invoke(component, active ? component.OnEnable : component.OnDisable, active ? "OnEnable" : "OnDisable");
                }
            }
        }

        // Children that are inactive themselves do not change, nor does anything under them.
        foreach (var child in obj.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                OnHierarchyActivationChanged(child, active);
            }
        }
    }

    internal void Invoke(Component component, Action hook, string hookName)
    {
        // Hooks reached from outside the frame loop (a test activating an object) still run in their game.
        using var scope = _inside ? default : EnterOwn();
        try
        {
            hook();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{component.GetType().Name}.{hookName} of {component.GameObject.Path}");
        }
    }

    // The per-frame hooks, called without making a delegate for each component each frame.
    private void Invoke(Component component, Hook hook)
    {
        using var scope = _inside ? default : EnterOwn();
        try
        {
            switch (hook)
            {
                case Hook.Start:
                    component.Start();
                    break;
                case Hook.Update:
                    component.Update();
                    break;
                default:
                    component.FixedUpdate();
                    break;
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{component.GetType().Name}.{hook} of {component.GameObject.Path}");
        }
    }

    /// <summary>Enters this scene's context and marks the scene as running its own code until disposed.</summary>
    private OwnScope EnterOwn() => new(this, Context.Enter());

    private void Wake(Component component)
    {
        if (component.IsAwake)
        {
            return;
        }

        component.IsAwake = true;
        Invoke(component, component.Awake, "Awake");
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsAwake && component.IsActiveAndEnabled)
        {
            Invoke(component, component.OnDisable, "OnDisable");
        }

        component.IsDestroyed = true;
        if (component.IsAwake)
        {
            Invoke(component, component.OnDestroy, "OnDestroy");
        }

        foreach (var ending in component.TakeEndings())
        {
            Invoke(component, ending, "OnDestroy");
        }

        _components.Remove(component);
    }

    private Component[] Snapshot() => [.. _components];

    private enum Hook
    {
        Start,
        Update,
        FixedUpdate,
    }

    /// <summary>
    /// The components as they were when a frame's walk began, in a pooled array: a hook that adds or removes
    /// components does not disturb the walk, and the frame allocates no copy.
    /// </summary>
    private readonly struct FrameSnapshot : IDisposable
    {
        private readonly Component[] _items;
        private readonly int _count;

        public FrameSnapshot(List<Component> components)
        {
            _count = components.Count;
            _items = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, _count));
            components.CopyTo(_items);
        }

        public ReadOnlySpan<Component> Items => _items.AsSpan(0, _count);

        public void Dispose()
        {
            Array.Clear(_items, 0, _count);
            System.Buffers.ArrayPool<Component>.Shared.Return(_items);
        }
    }

    private readonly struct OwnScope : IDisposable
    {
        private readonly Scene? _scene;
        private readonly bool _wasInside;
        private readonly GameContext.ContextScope _context;

        public OwnScope(Scene scene, GameContext.ContextScope context)
        {
            _scene = scene;
            _wasInside = scene._inside;
            _context = context;
            scene._inside = true;
        }

        public void Dispose()
        {
            if (_scene is not null)
            {
                _scene._inside = _wasInside;
                _context.Dispose();
            }
        }
    }
}
