using LadderQuiz.Engine.Input;


namespace LadderQuiz.Engine.UI;

/// <summary>
/// Routes the frame's pointer and keys to widgets: hover, press, click (press and release over the same
/// widget, even within one frame), drag, wheel, keyboard focus of input fields and widget hotkeys.
/// <para>
/// Keyboard focus of buttons: Tab and Shift+Tab step through the buttons, toggles and lists the player can reach now
/// (operable and not covered, so within the dialog on top) in reading order, the arrow keys move to the nearest
/// one in their direction, and Enter operates the focused one. The first step starts on the reachable cancel
/// choice (the one Esc operates) when there is one. A pointer press ends keyboard focus; the renderer draws a
/// ring around the focused widget. A key that operated a widget (a hotkey, Enter on the focused one) is used up
/// for the rest of the frame; Tab and the arrows stay readable by the screens that use them too.
/// </para>
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<HitRegion> _regions = [];
    private Selectable? _hovered;
    private Selectable? _pressed;

    internal EventSystem(Scene scene) => _scene = scene;

    public InputField? Focused { get; private set; }

    /// <summary>The drop-down list that is open now, which takes the keys while it is (set by the list).</summary>
    internal Dropdown? OpenList { get; set; }

    /// <summary>The button or toggle the keyboard has focused (drawn with a ring), or null.</summary>
    public Selectable? KeyboardFocus { get; private set; }

    /// <summary>The operable widget under the pointer this frame, or null.</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>
    /// A widget was operated by the player: by the pointer ("pointer"), by Enter on the keyboard focus ("enter") or by
    /// one of its own keys ("key"). For hosts that watch what the input did (timing and input diagnostics).
    /// </summary>
    public event Action<Selectable, string>? Operated;

    /// <summary>The topmost object the pointer was over this frame, operable or not (a tooltip's target, say), or null.</summary>
    public GameObject? PointerOver { get; private set; }

    /// <summary>Gives keyboard focus to a widget (a dialog's safe choice when it opens, say); null ends it.</summary>
    public void FocusKeyboard(Selectable? selectable) => KeyboardFocus = selectable;

    /// <summary>The operable widget under the point, or null (also when something non-interactive covers it).</summary>
    public Selectable? SelectableAt(System.Numerics.Vector2 point)
    {
        _regions.Clear();
        SceneRenderer.Build(_scene, null, _regions);
        var hit = SceneRenderer.HitTest(_regions, point);
        for (var obj = hit; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<Selectable>() is { } selectable)
            {
                return selectable.IsOperable ? selectable : null;
            }
        }

        return null;
    }

    public void Focus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        var old = Focused;
        Focused = field;
        if (field is not null)
        {
            KeyboardFocus = null;
        }

        old?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
    }

    internal void Process(InputState input)
    {
        if (Focused is { } focused && !focused.IsOperable)
        {
            Focus(null);
        }

        var under = SelectableAt(input.Pointer);
        PointerOver = HitObject(input.Pointer);
        if (under != _hovered)
        {
            if (_hovered is not null)
            {
                _hovered.IsHovered = false;
            }

            _hovered = under;
            if (under is not null)
            {
                under.IsHovered = true;
            }
        }

        if (input.PointerPressed)
        {
            KeyboardFocus = null;
            CloseDropdownsExcept(under);
            if (under is not InputField && Focused is not null)
            {
                Focus(null);
            }

            _pressed = under;
            if (under is not null)
            {
                under.IsPressed = true;
                under.OnPress(input.Pointer);
            }
        }
        else if (input.PointerHeld && _pressed is not null)
        {
            _pressed.OnDrag(input.Pointer);
        }

        if (input.PointerReleased && _pressed is { } pressed)
        {
            pressed.IsPressed = false;
            _pressed = null;
            if (pressed == under && pressed.IsOperable)
            {
                Operated?.Invoke(pressed, "pointer");
                pressed.OnClick(input.Pointer);
            }
        }

        if (input.Scroll != 0)
        {
            for (var obj = under?.GameObject ?? HitObject(input.Pointer); obj is not null; obj = obj.Parent)
            {
                if (obj.GetComponent<ScrollList>() is { } scroll)
                {
                    scroll.ScrollBy(input.Scroll);
                    break;
                }
            }
        }

        if (Focused is not null)
        {
            // Keys belong to the field being typed into, not to hotkeys.
            Focused.Type(input);
            return;
        }

        if (RouteToOpenList(input))
        {
            return;
        }

        MoveKeyboardFocus(input);
        RunHotkeys(input);
    }

    // An open list takes the keys: Up and Down move its highlight, Enter or Space choose, Esc closes it (and goes
    // no further, so the dialog under it stays), Tab closes it and moves on; nothing else reaches what lies under it.
    private bool RouteToOpenList(InputState input)
    {
        if (OpenList is not { } list)
        {
            return false;
        }

        if (!list.IsOpen || !list.IsOperable)
        {
            list.Close();
            OpenList = null;
            return false;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            list.Close();
            return false;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            list.Close();
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            list.ChooseHighlighted();
        }
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left))
        {
            list.MoveHighlight(-1);
        }
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right))
        {
            list.MoveHighlight(1);
        }

        foreach (var key in new[] { Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right })
        {
            input.Consume(key);
        }

        return true;
    }

    private List<Selectable> Reachable()
    {
        // The topmost shown modal dialog, if any, holds the focus inside it.
        GameObject? scope = null;
        foreach (var region in _regions)
        {
            if (region.Object.GetComponent<ModalScope>() is { IsActiveAndEnabled: true })
            {
                scope = region.Object;
            }
        }

        var result = new List<Selectable>();
        foreach (var region in _regions)
        {
            if (region.Object.GetComponent<Selectable>() is { IsOperable: true } selectable and (Button or Toggle or Dropdown)
                && !result.Contains(selectable) && !IsCovered(selectable) && (scope is null || IsWithin(selectable.GameObject, scope)))
            {
                result.Add(selectable);
            }
        }

        // Reading order: rows of similar height top to bottom, each left to right.
        return [.. result.OrderBy(s => MathF.Round(s.GameObject.WorldRect.Center.Y / 24f)).ThenBy(s => s.GameObject.WorldRect.Center.X)];
    }

    private static bool IsWithin(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void MoveKeyboardFocus(InputState input)
    {
        var tab = input.GetKeyDown(Key.Tab);
        Key? arrow = input.GetKeyDown(Key.Left) ? Key.Left : input.GetKeyDown(Key.Right) ? Key.Right
            : input.GetKeyDown(Key.Up) ? Key.Up : input.GetKeyDown(Key.Down) ? Key.Down : null;
        // Enter operates the focused widget; Space opens a focused list as well.
        var enter = input.GetKeyDown(Key.Enter) || (input.GetKeyDown(Key.Space) && KeyboardFocus is Dropdown);
        if (!tab && arrow is null && !(enter && KeyboardFocus is not null))
        {
            if (KeyboardFocus is { } current && (!current.IsOperable || IsCovered(current)))
            {
                KeyboardFocus = null;
            }

            return;
        }

        var reachable = Reachable();
        if (KeyboardFocus is not null && !reachable.Contains(KeyboardFocus))
        {
            KeyboardFocus = null;
        }

        if (enter && KeyboardFocus is { } focused)
        {
            input.Consume(Key.Enter);
            if (focused is Dropdown)
            {
                input.Consume(Key.Space);
            }

            Operated?.Invoke(focused, "enter");
            focused.OnClick(focused.GameObject.WorldRect.Center);
            return;
        }

        if (reachable.Count == 0)
        {
            return;
        }

        if (KeyboardFocus is null)
        {
            KeyboardFocus = reachable.FirstOrDefault(s => s.Hotkeys.Contains(Key.Escape)) ?? reachable[0];
            return;
        }

        if (tab)
        {
            var index = reachable.IndexOf(KeyboardFocus);
            var step = input.GetKey(Key.Shift) ? reachable.Count - 1 : 1;
            KeyboardFocus = reachable[(index + step) % reachable.Count];
            return;
        }

        var from = KeyboardFocus.GameObject.WorldRect.Center;
        var direction = arrow switch
        {
            Key.Left => new System.Numerics.Vector2(-1, 0),
            Key.Right => new System.Numerics.Vector2(1, 0),
            Key.Up => new System.Numerics.Vector2(0, -1),
            _ => new System.Numerics.Vector2(0, 1),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in reachable)
        {
            var offset = candidate.GameObject.WorldRect.Center - from;
            var along = System.Numerics.Vector2.Dot(offset, direction);
            if (candidate == KeyboardFocus || along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        KeyboardFocus = best ?? KeyboardFocus;
    }

    private GameObject? HitObject(System.Numerics.Vector2 point) => SceneRenderer.HitTest(_regions, point);

    private void RunHotkeys(InputState input)
    {
        // Hotkeys reach only widgets not covered by something drawn above them: the topmost owner wins.
        Selectable? target = null;
        foreach (var region in _regions)
        {
            var selectable = region.Object.GetComponent<Selectable>();
            if (selectable is { IsOperable: true } && selectable.Hotkeys.Any(input.GetKeyDown))
            {
                target = selectable;
            }
        }

        if (target is not null && !IsCovered(target))
        {
            foreach (var key in target.Hotkeys)
            {
                input.Consume(key);
            }

            Operated?.Invoke(target, "key");
            target.OnClick(target.GameObject.WorldRect.Center);
        }
    }

    private bool IsCovered(Selectable selectable)
    {
        var center = selectable.GameObject.WorldRect.Center;
        var top = SceneRenderer.HitTest(_regions, center);
        for (var obj = top; obj is not null; obj = obj.Parent)
        {
            if (obj == selectable.GameObject)
            {
                return false;
            }
        }

        return top is not null;
    }

    private void CloseDropdownsExcept(Selectable? keep)
    {
        foreach (var dropdown in _scene.FindComponents<Dropdown>().ToArray())
        {
            if (dropdown.IsOpen && dropdown != keep && !IsInside(keep, dropdown))
            {
                dropdown.Close();
            }
        }
    }

    private static bool IsInside(Selectable? selectable, Dropdown dropdown)
    {
        for (var obj = selectable?.GameObject; obj is not null; obj = obj.Parent)
        {
            if (obj == dropdown.GameObject)
            {
                return true;
            }
        }

        return false;
    }
}
