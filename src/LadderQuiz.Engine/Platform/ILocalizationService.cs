namespace LadderQuiz.Engine.Platform;

/// <summary>Phrases of the interface language by key.</summary>
public interface ILocalizationService
{
    /// <summary>The current interface language by name ("English", "Russian", …).</summary>
    string CurrentLanguage { get; }

    IReadOnlyList<string> Languages { get; }

    /// <summary>Switches the interface language; false when there is no phrase table for it.</summary>
    bool SetLanguage(string language);

    /// <summary>The phrase for the key in the current language (the key itself, with an error line, when missing).</summary>
    string Get(string key);

    /// <summary>Raised after the language changed, so texts can refresh.</summary>
    event Action? LanguageChanged;
}
