using System.Numerics;
using System.Text;
using LadderQuiz.Engine.Input;

namespace LadderQuiz.Engine.UI;

/// <summary>
/// A one- or multi-line text entry. Clicking it gives it the keyboard; typed characters go in, Backspace
/// removes, Enter (single line) ends the edit. <see cref="CharacterLimit"/> caps the length.
/// </summary>
public sealed class InputField : Selectable
{
    public string Value { get; private set; } = "";

    /// <summary>The text field showing the value (the placeholder shows while it is empty).</summary>
    public Text? TextComponent { get; set; }

    public Text? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public bool MultiLine { get; set; }

    public bool IsFocused { get; internal set; }

    public event Action<string>? ValueChanged;

    public event Action<string>? EditEnded;

    public void SetValue(string value, bool notify = true)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            // Never keep half of a surrogate pair.
            var cut = char.IsHighSurrogate(value[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit;
            value = value[..cut];
        }

        if (value == Value)
        {
            return;
        }

        Value = value;
        Refresh();
        if (notify)
        {
            Raise(ValueChanged, value, "input");
        }
    }

    protected internal override void Start() => Refresh();

    internal override void OnClick(Vector2 pointer)
    {
        if (IsOperable)
        {
            Scene.Events.Focus(this);
        }
    }

    /// <summary>Takes the frame's typed text and editing keys while focused.</summary>
    internal void Type(InputState input)
    {
        var text = new StringBuilder(Value);
        foreach (var c in input.TypedText)
        {
            if (c == '\n' && !MultiLine)
            {
                continue;
            }

            if (!char.IsControl(c) || c == '\n')
            {
                text.Append(c);
            }
        }

        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            // Remove a whole surrogate pair, never half of one.
            var remove = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text.Remove(text.Length - remove, remove);
        }

        if (input.GetKeyDown(Key.Enter) && MultiLine)
        {
            text.Append('\n');
        }

        SetValue(text.ToString());
        if (input.GetKeyDown(Key.Enter) && !MultiLine)
        {
            Scene.Events.Focus(null);
        }
    }

    internal void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        Refresh();
        if (!focused)
        {
            Raise(EditEnded, Value, "end edit");
        }
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // The caret shows as a bar while focused.
            TextComponent.Value = Escape(Value) + (IsFocused ? "|" : "");
        }

        if (Placeholder is not null)
        {
            Placeholder.GameObject.SetActive(Value.Length == 0 && !IsFocused);
        }
    }

    // Typed angle brackets must show as typed, not become markup.
    private static string Escape(string value) => value.Replace("<", "<\u200B", StringComparison.Ordinal);
}
