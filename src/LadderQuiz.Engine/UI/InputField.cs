using System.Numerics;
using System.Text;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Engine.UI;

/// <summary>
/// A one- or multi-line text entry. Clicking it gives it the keyboard; typed characters go in at the caret,
/// Backspace and Delete remove, Left/Right move the caret, Home/End go to the start/end of the line, Ctrl+A
/// selects everything (typing, pasting, Backspace or Delete then replace it), Ctrl+C copies the selection to the
/// clipboard, Ctrl+V pastes (the host hands pasted text in as typed text), and Enter (single line) ends the
/// edit. Characters the game's fonts cannot draw are refused as they are typed. <see cref="CharacterLimit"/>
/// caps the length.
/// </summary>
public sealed class InputField : Selectable
{
    private bool _allSelected;
    private bool _refusedLogged;
    private Vector2? _placeholderOffset;

    public string Value { get; private set; } = "";

    /// <summary>The caret's place in <see cref="Value"/> (a UTF-16 index, never inside a surrogate pair).</summary>
    public int CaretIndex { get; private set; }

    /// <summary>Whether the whole text is selected (after Ctrl+A).</summary>
    public bool IsAllSelected => _allSelected && Value.Length > 0;

    /// <summary>The text field showing the value (the placeholder shows while it is empty).</summary>
    public Text? TextComponent { get; set; }

    public Text? Placeholder { get; set; }

    /// <summary>The colour drawn behind the text while it is all selected.</summary>
    public Color SelectionColor { get; set; } = Color.FromHex("#4A7DFF80");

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
        CaretIndex = value.Length;
        _allSelected = false;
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
        var control = input.GetKey(Key.Control);
        var text = Value;
        var caret = Math.Clamp(CaretIndex, 0, text.Length);
        var selected = _allSelected && text.Length > 0;

        if (control && input.GetKeyDown(Key.A))
        {
            _allSelected = text.Length > 0;
            caret = text.Length;
            Apply(text, caret);
            return;
        }

        if (control && input.GetKeyDown(Key.C) && selected)
        {
            CopyToClipboard(text);
        }

        var typed = Accept(input.TypedText);
        if (typed.Length > 0)
        {
            if (selected)
            {
                (text, caret, selected) = ("", 0, false);
            }

            if (CharacterLimit > 0)
            {
                typed = Cut(typed, CharacterLimit - text.Length);
            }

            text = text.Insert(caret, typed);
            caret += typed.Length;
        }

        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete))
        {
            if (selected)
            {
                (text, caret, selected) = ("", 0, false);
            }
            else if (input.GetKeyDown(Key.Backspace) && caret > 0)
            {
                // Remove a whole surrogate pair, never half of one.
                var remove = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
                text = text.Remove(caret - remove, remove);
                caret -= remove;
            }
            else if (input.GetKeyDown(Key.Delete) && caret < text.Length)
            {
                var remove = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
                text = text.Remove(caret, remove);
            }
        }

        if (input.GetKeyDown(Key.Enter) && MultiLine && (CharacterLimit <= 0 || text.Length < CharacterLimit))
        {
            if (selected)
            {
                (text, caret, selected) = ("", 0, false);
            }

            text = text.Insert(caret, "\n");
            caret++;
        }

        var moved = true;
        if (input.GetKeyDown(Key.Left))
        {
            caret = selected ? 0 : caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : caret > 0 ? 1 : 0);
        }
        else if (input.GetKeyDown(Key.Right))
        {
            caret = selected ? text.Length : caret + (caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : caret < text.Length ? 1 : 0);
        }
        else if (input.GetKeyDown(Key.Home))
        {
            caret = selected ? 0 : LineStart(text, caret);
        }
        else if (input.GetKeyDown(Key.End))
        {
            caret = selected ? text.Length : LineEnd(text, caret);
        }
        else
        {
            moved = false;
        }

        _allSelected = selected && !moved;
        Apply(text, caret);
        if (input.GetKeyDown(Key.Enter) && !MultiLine)
        {
            Scene.Events.Focus(null);
        }
    }

    internal void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        _allSelected = false;
        CaretIndex = Value.Length;
        Refresh();
        if (!focused)
        {
            Raise(EditEnded, Value, "end edit");
        }
    }

    // Home and End keep to the line the caret is on (a one-line field is one line).
    private int LineStart(string text, int caret) =>
        !MultiLine || caret == 0 ? 0 : text.LastIndexOf('\n', caret - 1) + 1;

    private int LineEnd(string text, int caret) =>
        !MultiLine ? text.Length : text.IndexOf('\n', caret) is var end and >= 0 ? end : text.Length;

    private void Apply(string text, int caret)
    {
        var changed = text != Value;
        Value = text;
        CaretIndex = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (changed)
        {
            Raise(ValueChanged, text, "input");
        }
    }

    // Typed or pasted text as the field takes it: no control characters, a pasted line break becomes a space in
    // a one-line field, and characters the fonts have no letter for are left out (and said once in the log).
    private string Accept(string typed)
    {
        if (typed.Length == 0)
        {
            return "";
        }

        var accepted = new StringBuilder(typed.Length);
        var refused = 0;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                accepted.Append(MultiLine ? '\n' : ' ');
            }
            else if (Rune.IsControl(rune))
            {
                continue;
            }
            else if (FontCoverage.CanShow(rune.Value))
            {
                accepted.Append(rune.ToString());
            }
            else
            {
                refused++;
            }
        }

        if (refused > 0 && !_refusedLogged)
        {
            _refusedLogged = true;
            Log.Write($"{GameObject.Name}: left out {refused} typed character(s) the game's fonts cannot show");
        }

        return accepted.ToString();
    }

    // At most room characters of text, never half of a surrogate pair.
    private static string Cut(string text, int room)
    {
        if (room <= 0)
        {
            return "";
        }

        if (text.Length <= room)
        {
            return text;
        }

        return text[..(char.IsHighSurrogate(text[room - 1]) ? room - 1 : room)];
    }

    private void CopyToClipboard(string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            PlatformServices.ShareActions.CopyText(text);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"copying the text of {GameObject.Path}");
        }
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // The caret shows as a bar while focused; a selected text shows on the selection colour, with no caret.
            var caret = Math.Clamp(CaretIndex, 0, Value.Length);
            TextComponent.Value = !IsFocused ? Escape(Value)
                : IsAllSelected ? Escape(Value)
                : Escape(Value[..caret]) + "|" + Escape(Value[caret..]);
            TextComponent.Highlight = IsFocused && IsAllSelected ? SelectionColor : Color.Clear;
        }

        if (Placeholder is not null)
        {
            // The hint stays while the field is empty, also while typing starts, just after the caret.
            _placeholderOffset ??= Placeholder.GameObject.Transform.Offset;
            Placeholder.GameObject.SetActive(Value.Length == 0);
            var caretWidth = IsFocused && TextComponent is not null ? TextMetrics.Measurer.Measure("|", TextComponent.FontSize, TextComponent.Bold) : 0;
            Placeholder.GameObject.Transform.Offset = _placeholderOffset.Value + new Vector2(caretWidth, 0);
        }
    }

    // Typed angle brackets must show as typed, not become markup.
    private static string Escape(string value) => value.Replace("<", "<\u200B", StringComparison.Ordinal);
}
