using System.Numerics;


namespace LadderQuiz.Engine.UI;

/// <summary>
/// A choice among text options. Clicking it opens the list of options drawn over everything; clicking an
/// option chooses it and closes the list; clicking elsewhere closes it. From the keyboard, Enter or Space on the
/// focused list opens it, Up and Down move the highlight, Enter or Space choose, Esc closes it (see <see cref="EventSystem"/>).
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = [];
    private GameObject? _list;
    private readonly List<Image> _optionBackgrounds = [];

    public IReadOnlyList<string> Options => _options;

    public int Value { get; private set; }

    /// <summary>The text that shows the chosen option.</summary>
    public Text? Label { get; set; }

    public float OptionHeight { get; set; } = 44;

    public Color ListColor { get; set; } = new(0.1f, 0.1f, 0.25f, 0.97f);

    public Color OptionTextColor { get; set; } = Color.White;

    /// <summary>Where an option's text starts from the list's left edge; null centres it.</summary>
    public float? OptionTextLeft { get; set; }

    public bool IsOpen => _list is not null;

    /// <summary>The option the keyboard points at while the list is open.</summary>
    public int Highlighted { get; private set; }

    public event Action<int>? ValueChanged;

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        Value = Math.Clamp(Value, 0, Math.Max(0, _options.Count - 1));
        RefreshLabel();
    }

    public void SetValue(int value, bool notify = true)
    {
        if (_options.Count == 0)
        {
            return;
        }

        value = Math.Clamp(value, 0, _options.Count - 1);
        var changed = value != Value;
        Value = value;
        RefreshLabel();
        if (changed && notify)
        {
            Raise(ValueChanged, value, "drop-down");
        }
    }

    public void Open()
    {
        if (_list is not null || !IsOperable)
        {
            return;
        }

        Highlighted = Value;
        _optionBackgrounds.Clear();
        _list = Scene.CreateObject("Dropdown List", GameObject);
        _list.Overlay = true;
        _list.Transform.AnchorMin = new Vector2(0, 1);
        _list.Transform.AnchorMax = new Vector2(1, 1);
        _list.Transform.Pivot = new Vector2(0.5f, 0);
        _list.Transform.Size = new Vector2(0, OptionHeight * _options.Count);
        _list.AddComponent<Image>().Color = ListColor;
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var option = Scene.CreateObject($"Option {i}", _list);
            option.Transform.AnchorMin = new Vector2(0, 0);
            option.Transform.AnchorMax = new Vector2(1, 0);
            option.Transform.Pivot = new Vector2(0.5f, 0);
            option.Transform.Size = new Vector2(0, OptionHeight);
            option.Transform.Offset = new Vector2(0, OptionHeight * i);
            var background = option.AddComponent<Image>();
            _optionBackgrounds.Add(background);
            var button = option.AddComponent<Button>();
            button.HoverTint = new Color(3, 3, 3, 3);
            button.AddClick(() => Choose(index));
            var label = Scene.CreateObject("Label", option);
            label.Transform.Fill(8);
            var text = label.AddComponent<Text>();
            if (OptionTextLeft is { } left)
            {
                label.Transform.Size = new Vector2(-left - 8, -16);
                label.Transform.Offset = new Vector2((left - 8) / 2, 0);
                text.HorizontalAlign = HorizontalAlign.Left;
            }

            text.Value = _options[i];
            text.FontSize = Math.Min(26, OptionHeight * 0.55f);
            text.Color = OptionTextColor;
        }

        PaintOptions();
        Scene.Events.OpenList = this;
    }

    /// <summary>Moves the keyboard's highlight in the open list by <paramref name="step"/>, wrapping around.</summary>
    public void MoveHighlight(int step)
    {
        if (_list is null || _options.Count == 0)
        {
            return;
        }

        Highlighted = (((Highlighted + step) % _options.Count) + _options.Count) % _options.Count;
        PaintOptions();
    }

    /// <summary>Chooses the highlighted option and closes the list.</summary>
    public void ChooseHighlighted()
    {
        if (_list is not null)
        {
            Choose(Highlighted);
        }
    }

    public void Close()
    {
        if (_list is null)
        {
            return;
        }

        var list = _list;
        _list = null;
        _optionBackgrounds.Clear();
        if (Scene.Events.OpenList == this)
        {
            Scene.Events.OpenList = null;
        }

        Scene.Destroy(list);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Close();
    }

    internal override void OnClick(Vector2 pointer)
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    private void Choose(int index)
    {
        Close();
        SetValue(index);
    }

    // The chosen option is lit, the keyboard's highlighted one more so.
    private void PaintOptions()
    {
        for (var i = 0; i < _optionBackgrounds.Count; i++)
        {
            _optionBackgrounds[i].Color = i == Highlighted ? new Color(1, 1, 1, 0.26f) : i == Value ? new Color(1, 1, 1, 0.12f) : new Color(1, 1, 1, 0.02f);
            _optionBackgrounds[i].Border = i == Highlighted ? new Color(1, 0.85f, 0.4f, 0.9f) : Color.Clear;
        }
    }

    private void RefreshLabel()
    {
        if (Label is not null && _options.Count > 0)
        {
            Label.Value = _options[Value];
        }
    }
}
