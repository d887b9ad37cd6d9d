using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Questions;

/// <summary>
/// The language choice: the six entries of the settings' list, the stored choice, the automatic choice from
/// the system language on the very first start, and what a change sets off (interface texts, the duel's
/// region, the question notifications and the bank file).
/// </summary>
public sealed class LocalizatopnManager : Component
{
    /// <summary>The stored values in list order.</summary>
    public static readonly string[] Languages = ["Russian", "English", "German", "USA", "French", "Spanish"];

    /// <summary>The list's entries in the languages' own names, in list order.</summary>
    public static readonly string[] ItemTexts = ["Русский", "English (UK)", "Deutsch", "English (US)", "Français", "Español"];

    public static LocalizatopnManager? Instance
    {
        get => GameContext.Current.Instances.Get<LocalizatopnManager>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public Dropdown? languageDropdown { get; set; }

    protected override void Awake()
    {
        Instance = this;
        if (languageDropdown is not null)
        {
            languageDropdown.SetOptions(ItemTexts);
            languageDropdown.ValueChanged += HandleInputData;
        }

        var stored = PlayerPrefsController.getLocalization();
        if (stored == PlayerPrefsController.NoLanguageSelected)
        {
            autoLocalization();
        }
        else if (Array.IndexOf(Languages, stored) < 0)
        {
            // A damaged preferences file: the list would show English while the questions came from no bank of
            // the list, so the stored value becomes the English the list shows.
            Log.Error($"Stored language \"{LogText.Quote(stored, 40)}\" is not one of the list; using English");
            PlayerPrefsController.setLocalization("English");
            Engine.Storage.PlayerPrefs.Save();
            setLocalization();
        }
        else
        {
            setLocalization();
        }
    }

    protected override void OnDestroy()
    {
        if (languageDropdown is not null)
        {
            languageDropdown.ValueChanged -= HandleInputData;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The stored value of a list position; anything outside 0..5 is "English".</summary>
    public static string LanguageAt(int position) => position is >= 0 and < 6 ? Languages[position] : "English";

    /// <summary>The list position of a stored value; any other value shows as "English" (position 1).</summary>
    public static int PositionOf(string value)
    {
        var position = Array.IndexOf(Languages, value);
        return position < 0 ? 1 : position;
    }

    /// <summary>The interface language of a stored value: "USA" shows the English texts.</summary>
    public static string InterfaceLanguageOf(string value) => value == "USA" ? "English" : value;

    /// <summary>The automatic choice for a system language: the four others by name, anything else English.</summary>
    public static string ChoiceForSystemLanguage(string? systemLanguage) => systemLanguage switch
    {
        "French" => "French",
        "German" => "German",
        "Russian" => "Russian",
        "Spanish" => "Spanish",
        _ => "English",
    };

    public void HandleInputData(int value) => setLocalization(LanguageAt(value));

    /// <summary>Applies the stored language at start-up.</summary>
    public void setLocalization()
    {
        var stored = PlayerPrefsController.getLocalization();
        SetInterface(InterfaceLanguageOf(stored));
        checkMarks(stored);
    }

    /// <summary>Picks the language from the system language (never "USA") and stores it.</summary>
    public void autoLocalization()
    {
        var chosen = ChoiceForSystemLanguage(PlatformServices.Application.SystemLanguage);
        SetInterface(chosen);
        PlayerPrefsController.setLocalization(chosen);
        ReconnectDuel();
        checkMarks(chosen);
    }

    /// <summary>A change by the player: stores it, switches the texts, the duel's region, the notifications and the bank.</summary>
    public void setLocalization(string value)
    {
        if (value == PlayerPrefsController.getLocalization())
        {
            return;
        }

        checkMarks(value);
        PlayerPrefsController.setLocalization(value);
        Engine.Storage.PlayerPrefs.Save();
        SetInterface(InterfaceLanguageOf(value));
        ReconnectDuel();
        Parser.Instance?.onChangeLanguage();
    }

    /// <summary>Moves the list to the value's position without running the change handler.</summary>
    public void checkMarks(string value) => languageDropdown?.SetValue(PositionOf(value), notify: false);

    private static void SetInterface(string language)
    {
        if (!PlatformServices.Localization.SetLanguage(language))
        {
            Log.Error($"No interface texts for {language}; they stay in {PlatformServices.Localization.CurrentLanguage}");
        }
    }

    // The duel reconnects with the region and version of the new language.
    private static void ReconnectDuel()
    {
        if (Duel.NetworkController.Instance is { } network)
        {
            network.Reconnect();
        }
        else
        {
            Log.Write("No duel connection to move to the new language's region");
        }
    }
}
