using System.Numerics;

namespace LadderQuiz.Engine;

/// <summary>
/// An object of the scene tree: a name, a parent and children, an active flag, a rectangle on the canvas,
/// the visual state that animations drive, and components in the order they were added.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public RectTransform Transform { get; } = new();

    /// <summary>Animated offset added to the laid-out position (canvas units).</summary>
    public Vector2 AnimatedOffset { get; set; }

    /// <summary>Animated scale applied about the pivot.</summary>
    public Vector2 AnimatedScale { get; set; } = Vector2.One;

    /// <summary>Opacity of the object and everything under it, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Colour multiplied into every graphic of the object (animations tint with it).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Drawn and hit-testable; animations show and hide with it while the object stays active.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether it and every ancestor are visible (a hidden panel hides what it holds).</summary>
    public bool VisibleInHierarchy => Visible && (Parent?.VisibleInHierarchy ?? true);

    /// <summary>Drawn after everything else and hit first: open drop-down lists, tooltips.</summary>
    public bool Overlay { get; set; }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && (Parent?.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; private set; }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        if (wasActive != ActiveInHierarchy)
        {
            Scene.OnHierarchyActivationChanged(this, ActiveInHierarchy);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T RequireComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true)
        where T : class
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in obj._components)
            {
                if (component is T match)
                {
                    yield return match;
                }
            }
        }
    }

    /// <summary>The first descendant (depth first, including inactive ones) with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (obj != this && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>
    /// This object and every descendant, depth first in child order; an object's children are taken as they stand
    /// when it has been visited. One stack for the whole walk (a nested iterator per object cost a thousand
    /// allocations per walk of the scene).
    /// </summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var pending = new Stack<GameObject>();
        pending.Push(this);
        while (pending.TryPop(out var obj))
        {
            yield return obj;
            for (var i = obj._children.Count - 1; i >= 0; i--)
            {
                pending.Push(obj._children[i]);
            }
        }
    }

    /// <summary>Path of names from the root, for log lines.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Moves the object to the end of its parent's children, so it draws on top.</summary>
    public void BringToFront()
    {
        if (Parent is null)
        {
            Scene.BringRootToFront(this);
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Moves the object to the start of its parent's children, so it draws under its siblings.</summary>
    public void SendToBack()
    {
        if (Parent is null)
        {
            Scene.SendRootToBack(this);
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    /// <summary>The object's rectangle on the canvas, with the animated offset and scale of it and its ancestors.</summary>
    public Rect WorldRect => ComputeRect(out _);

    /// <summary>Opacity after multiplying the alphas of every ancestor.</summary>
    public float WorldAlpha => Alpha * (Parent?.WorldAlpha ?? 1f);

    internal Rect ComputeRect(out Vector2 accumulatedScale)
    {
        Rect parentRect;
        Vector2 parentScale;
        if (Parent is null)
        {
            parentRect = new Rect(0, 0, RectTransform.CanvasWidth, RectTransform.CanvasHeight);
            parentScale = Vector2.One;
        }
        else
        {
            parentRect = Parent.ComputeRect(out parentScale);
        }

        accumulatedScale = parentScale * Transform.Scale * AnimatedScale;
        return Transform.Layout(parentRect, parentScale, AnimatedOffset, AnimatedScale);
    }

    internal void AddChild(GameObject child) => _children.Add(child);

    internal void RemoveChild(GameObject child) => _children.Remove(child);

    internal void MarkDestroyed()
    {
        foreach (var obj in SelfAndDescendants().ToArray())
        {
            obj.IsDestroyed = true;
        }

        Parent?.RemoveChild(this);
        Parent = null;
    }

    public override string ToString() => Path;
}
