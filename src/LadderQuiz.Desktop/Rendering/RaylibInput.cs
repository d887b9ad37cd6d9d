using System.Numerics;
using System.Text;
using LadderQuiz.Engine.Input;
using Raylib_cs;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Gathers raylib's keyboard and mouse into the engine's input state. raylib keeps only the state of the last
/// poll, so a press and release between two polls would be lost; the host therefore polls several times while
/// it waits for the next frame, and every poll's presses, releases and typed characters are kept here until
/// the frame takes them. The mouse button's edges come from <see cref="Buttons"/> where it could be put in, which
/// also keeps a click pressed and let go within one poll (one long frame). Presses wait in <see cref="PendingInput"/>,
/// which hands each frame one click and one key press, so several that arrive together all reach the game.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.V, Key.V),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3), (KeyboardKey.Kp4, Key.Digit4),
        (KeyboardKey.L, Key.L), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6), (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8),
    ];

    private static readonly HashSet<Key> EditingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = Keys.ToDictionary(k => k.Raylib, k => k.Engine);

    private readonly PendingInput _pending = new();

    /// <summary>The button's every edge, where they can be heard (see <see cref="MouseButtonEvents"/>); else the state of each poll.</summary>
    public MouseButtonEvents? Buttons { get; private set; }

    /// <summary>Hears every edge of the left button from now on, where that can be done (see <see cref="MouseButtonEvents"/>).</summary>
    public void HearButtonEdges(out string? problem) => Buttons = MouseButtonEvents.TryInstall(_pending.PointerEdge, out problem);

    private readonly StringBuilder _typed = new();
    private bool _pointerPressed;
    private bool _pointerReleased;
    private float _scroll;

    /// <summary>Keeps what the last poll saw change; call after every poll of raylib's events.</summary>
    public void Collect()
    {
        if (Buttons is null)
        {
            _pointerPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
            _pointerReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        }

        _scroll += Raylib.GetMouseWheelMove();
        // Presses come from raylib's queue of key-down events, so a tap pressed and let go within one poll still
        // counts. A held key repeats only where text is edited: a held Enter must not click through dialog after dialog.
        var pasted = false;
        for (var raylibKey = (KeyboardKey)Raylib.GetKeyPressed(); raylibKey != KeyboardKey.Null; raylibKey = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ByRaylibKey.TryGetValue(raylibKey, out var key))
            {
                _pending.KeyPressed(key);
            }

            pasted |= raylibKey == KeyboardKey.V;
        }

        foreach (var (raylibKey, key) in Keys)
        {
            if (EditingKeys.Contains(key) && Raylib.IsKeyPressedRepeat(raylibKey))
            {
                _pending.KeyRepeated(key);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }

        if (pasted && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
        {
            _typed.Append(Raylib.GetClipboardText_());
        }
    }

    /// <summary>Hands everything gathered since the last frame, and the pointer and keys as they are now, to the frame.</summary>
    public void Read(InputState input, Vector2 offset, float scale)
    {
        Collect();
        var mouse = Raylib.GetMousePosition();
        input.Pointer = scale > 0 ? (mouse - offset) / scale : mouse;
        // One click (a press and its release) and one key press a frame, in the order they came: a click shorter than a
        // frame is still a click, and two that came together are two.
        _pending.TakeInto(input);
        input.PointerPressed |= _pointerPressed;
        input.PointerReleased |= _pointerReleased;
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.Scroll += _scroll;
        input.Hold(Key.Control, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        input.Hold(Key.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        input.TypedText = _typed.ToString();

        _typed.Clear();
        _pointerPressed = false;
        _pointerReleased = false;
        _scroll = 0;
    }
}
