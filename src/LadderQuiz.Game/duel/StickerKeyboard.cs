using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;

namespace LadderQuiz.Duel;

/// <summary>Chooses a sticker with the keyboard while the picker is open: Left and Right move, Enter sends.</summary>
public sealed class StickerKeyboard : Component
{
    public GameObject? selection { get; set; }

    public List<GameObject> slots { get; set; } = [];

    public OnlineUIManager? ui { get; set; }

    public int selected { get; private set; }

    protected override void Update()
    {
        if (ui is not { isSmilesShow: true } || slots.Count == 0)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Left))
        {
            selected = (selected + slots.Count - 1) % slots.Count;
        }
        else if (Input.GetKeyDown(Key.Right))
        {
            selected = (selected + 1) % slots.Count;
        }
        else if (Input.GetKeyDown(Key.Enter))
        {
            ui.sendSmile(selected + 1);
        }

        if (selection is not null)
        {
            selection.Transform.Offset = slots[selected].Transform.Offset;
        }
    }
}
