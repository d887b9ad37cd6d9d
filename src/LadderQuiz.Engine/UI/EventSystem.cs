using LadderQuiz.Engine.Input;


namespace LadderQuiz.Engine.UI;

/// <summary>
/// Routes the frame's pointer and keys to widgets: hover, press, click (press and release over the same
/// widget, even within one frame), drag, wheel, keyboard focus of input fields and widget hotkeys.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<HitRegion> _regions = [];
    private Selectable? _hovered;
    private Selectable? _pressed;

    internal EventSystem(Scene scene) => _scene = scene;

    public InputField? Focused { get; private set; }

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

        RunHotkeys(input);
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
