using System.Numerics;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Logging;


namespace LadderQuiz.Engine.UI;

/// <summary>
/// A widget the player operates. It tints its target graphic by state (normal, hovered, pressed, disabled),
/// and may answer keys of its own (<see cref="Hotkeys"/>) while it is active and interactable.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted by state; by default the first image of the object.</summary>
    public Image? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(1.12f, 1.12f, 1.18f);

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.85f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.65f, 0.75f);

    /// <summary>Keys that operate this widget as a click does.</summary>
    public List<Key> Hotkeys { get; } = [];

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Whether the player can operate it now (not within a hidden panel either).</summary>
    public bool IsOperable => Interactable && IsActiveAndEnabled && GameObject.VisibleInHierarchy;

    /// <summary>The tint for the current state, multiplied into the target graphic when drawing.</summary>
    public Color StateTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Image>();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    /// <summary>A press and release over the widget.</summary>
    internal virtual void OnClick(Vector2 pointer)
    {
    }

    /// <summary>The pointer moves while held after pressing this widget.</summary>
    internal virtual void OnDrag(Vector2 pointer)
    {
    }

    internal virtual void OnPress(Vector2 pointer)
    {
    }

    protected void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{what} of {GameObject.Path}");
        }
    }

    protected void Raise<T>(Action<T>? handlers, T value, string what)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{what} of {GameObject.Path}");
        }
    }
}

/// <summary>A button: its click handlers run in the order they were added.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClickHandlers;

    /// <summary>Adds a click handler (the scene binds handlers this way).</summary>
    public void AddClick(Action handler) => OnClickHandlers += handler;

    public void RemoveClick(Action handler) => OnClickHandlers -= handler;

    /// <summary>Clicks the button as the player would; nothing happens when it is not operable.</summary>
    public bool Click()
    {
        if (!IsOperable)
        {
            return false;
        }

        Raise(OnClickHandlers, "click");
        return true;
    }

    internal override void OnClick(Vector2 pointer) => Click();
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Selectable
{
    public bool IsOn { get; private set; }

    public event Action<bool>? ValueChanged;

    /// <summary>Sets the state; handlers run only when it changes and <paramref name="notify"/> is set.</summary>
    public void SetIsOn(bool value, bool notify = true)
    {
        if (IsOn == value)
        {
            return;
        }

        IsOn = value;
        if (notify)
        {
            Raise(ValueChanged, value, "toggle");
        }
    }

    internal override void OnClick(Vector2 pointer)
    {
        if (IsOperable)
        {
            SetIsOn(!IsOn);
        }
    }
}

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>, dragged with the pointer.</summary>
public sealed class Slider : Selectable
{
    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1;

    public float Value { get; private set; }

    public event Action<float>? ValueChanged;

    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValue(float value, bool notify = true)
    {
        var clamped = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
        if (clamped == Value)
        {
            return;
        }

        Value = clamped;
        if (notify)
        {
            Raise(ValueChanged, clamped, "slider");
        }
    }

    internal override void OnPress(Vector2 pointer) => OnDrag(pointer);

    internal override void OnDrag(Vector2 pointer)
    {
        if (!IsOperable)
        {
            return;
        }

        var rect = GameObject.WorldRect;
        var t = rect.Width <= 0 ? 0 : Math.Clamp((pointer.X - rect.X) / rect.Width, 0, 1);
        SetValue(MinValue + ((MaxValue - MinValue) * t));
    }
}

/// <summary>
/// Marks a modal dialog: while it is shown, keyboard focus moves only among the widgets inside the topmost
/// one, whatever else is drawn above it.
/// </summary>
public sealed class ModalScope : Component
{
}
