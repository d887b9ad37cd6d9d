using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// Chooses a sticker with the keyboard while the picker is open: the picker holds the keyboard focus (its slots
/// are the only ones Left and Right reach), the focus starts on the last chosen sticker, Enter sends the focused
/// one, and the gold ring marks it — one mark, so what Enter sends is what the ring shows.
/// </summary>
public sealed class StickerKeyboard : Component
{
    private bool _wasShown;

    public GameObject? selection { get; set; }

    public List<GameObject> slots { get; set; } = [];

    public OnlineUIManager? ui { get; set; }

    public int selected { get; private set; }

    protected override void Update()
    {
        var shown = ui is { isSmilesShow: true } && slots.Count > 0;
        if (!shown)
        {
            _wasShown = false;
            return;
        }

        var events = Scene.Events;
        var focused = events.KeyboardFocus is { } focus ? slots.IndexOf(focus.GameObject) : -1;
        if (!_wasShown && focused < 0)
        {
            // Opening the picker puts the keyboard on it, at the sticker chosen last.
            events.FocusKeyboard(slots[selected].GetComponent<Button>());
        }
        else if (focused >= 0)
        {
            selected = focused;
        }

        _wasShown = true;
        if (selection is not null)
        {
            selection.Transform.Offset = slots[selected].Transform.Offset;
        }
    }
}
