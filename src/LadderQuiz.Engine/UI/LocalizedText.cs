using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Engine.UI;

/// <summary>Keeps the text of its object's <see cref="Text"/> at the phrase of <see cref="Key"/> in the current language.</summary>
public sealed class LocalizedText : Component
{
    private Text? _text;
    private ILocalizationService? _localization;

    public string Key
    {
        get;
        set
        {
            field = value;
            Refresh();
        }
    } = "";

    /// <summary>Optional formatting of the phrase, e.g. to add a prefix or fill in a value.</summary>
    public Func<string, string>? Format { get; set; }

    protected internal override void Awake()
    {
        _text = GetComponent<Text>();
        _localization = PlatformServices.Localization;
        _localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDestroy()
    {
        if (_localization is not null)
        {
            _localization.LanguageChanged -= Refresh;
        }
    }

    public void Refresh()
    {
        if (_text is null || _localization is null || Key.Length == 0)
        {
            return;
        }

        var phrase = _localization.Get(Key);
        _text.Value = Format is null ? phrase : Format(phrase);
    }
}
