using System.Numerics;

namespace LadderQuiz.Engine.Input;

/// <summary>Keys the game reads. The host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    B,
    C,
    D,
    V,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Space,
    Control,
    Shift,
    L,
    F1,
    F2,
    F3,
    F4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
}

/// <summary>
/// What the player did during one frame, filled by the host before the frame runs. A press and a release
/// within the same frame both count, so a quick click is never lost.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _held = [];

    /// <summary>Pointer position on the 1280×720 canvas.</summary>
    public Vector2 Pointer { get; set; } = new(-1, -1);

    public bool PointerPressed { get; set; }

    public bool PointerReleased { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float Scroll { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; set; } = "";

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key) || _pressed.Contains(key);

    public void Press(Key key) => _pressed.Add(key);

    /// <summary>A key press that operated something is used up: later readers in the frame no longer see it.</summary>
    public void Consume(Key key) => _pressed.Remove(key);

    public void Hold(Key key, bool held)
    {
        if (held)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
    }

    /// <summary>Forgets the one-frame events; held keys and the pointer position stay.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Scroll = 0;
        TypedText = "";
    }
}
