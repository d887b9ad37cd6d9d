using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Services;

/// <summary>
/// Keyboard use of a form dialog: its first field takes the keys when the dialog opens (activated, or shown by
/// an animation while it stays active), Tab moves to the next field, Esc while typing leaves the field (a second
/// Esc reaches the dialog's cancel button). A hidden dialog takes no keys.
/// </summary>
public sealed class FormKeys : Component
{
    public List<InputField> Fields { get; set; } = [];

    /// <summary>Raised when Enter ended the editing of a single-line field, so the dialog can act on it at once.</summary>
    public event Action? Submitted;

    private InputField? _focusedLastFrame;
    private bool _wasShown;

    protected override void OnEnable()
    {
        _wasShown = GameObject.VisibleInHierarchy;
        if (Fields.Count > 0 && _wasShown)
        {
            Scene.Events.Focus(Fields[0]);
        }
    }

    protected override void Update()
    {
        var shown = GameObject.VisibleInHierarchy;
        if (!shown || Fields.Count == 0)
        {
            _wasShown = false;
            _focusedLastFrame = null;
            return;
        }

        if (!_wasShown)
        {
            _wasShown = true;
            Scene.Events.Focus(Fields[0]);
        }

        var focused = Scene.Events.Focused;
        if (_focusedLastFrame is { } typing && Fields.Contains(typing))
        {
            if (Input.GetKeyDown(Key.Tab))
            {
                Scene.Events.Focus(Fields[(Fields.IndexOf(typing) + 1) % Fields.Count]);
            }
            else if (Input.GetKeyDown(Key.Escape))
            {
                Scene.Events.Focus(null);
            }
            else if (Input.GetKeyDown(Key.Enter) && !typing.MultiLine && focused is null)
            {
                Submitted?.Invoke();
            }
        }
        else if (focused is null && Input.GetKeyDown(Key.Tab) && Fields.Count > 0)
        {
            Scene.Events.Focus(Fields[0]);
        }

        _focusedLastFrame = Scene.Events.Focused;
    }
}
