using System.Text.Json;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Engine.Localization;

/// <summary>
/// Interface phrases from assets/i18n/&lt;Language&gt;.json (an object of key → text). A key missing from the
/// current table (or that the table cannot give) falls back to English, then to the key itself, with one
/// error line per key.
/// </summary>
public sealed class PhraseTableLocalization : ILocalizationService
{
    public const string FallbackLanguage = "English";

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public PhraseTableLocalization(IEnumerable<string> languages, string initial = FallbackLanguage)
    {
        Languages = [.. languages];
        CurrentLanguage = FallbackLanguage;
        SetLanguage(initial);
    }

    public string CurrentLanguage { get; private set; }

    public IReadOnlyList<string> Languages { get; }

    public event Action? LanguageChanged;

    public bool SetLanguage(string language)
    {
        if (!Languages.Contains(language) || Table(language).Count == 0)
        {
            Log.Error($"No phrase table for language {language}");
            return false;
        }

        if (language == CurrentLanguage)
        {
            return true;
        }

        CurrentLanguage = language;
        LanguageChanged?.Invoke();
        return true;
    }

    public string Get(string key)
    {
        if (Table(CurrentLanguage).TryGetValue(key, out var text) || Table(FallbackLanguage).TryGetValue(key, out text))
        {
            return text;
        }

        if (_reported.Add(key))
        {
            Log.Error($"Missing phrase {key} in {CurrentLanguage}");
        }

        return key;
    }

    private IReadOnlyDictionary<string, string> Table(string language)
    {
        if (_tables.TryGetValue(language, out var table))
        {
            return table;
        }

        table = Load(language);
        _tables[language] = table;
        return table;
    }

    /// <summary>
    /// The readable phrases of a table, entry by entry: an entry that is not a text is left out, and a table cut
    /// short or damaged keeps the entries before the damage (one error line each), so every phrase it lacks
    /// comes from the English table.
    /// </summary>
    internal static Dictionary<string, string> Load(string language)
    {
        var text = Resources.LoadText($"i18n/{language}");
        return text is null ? [] : Read(language, text);
    }

    internal static Dictionary<string, string> Read(string language, string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Log.Error($"Phrase table {language} is invalid: not one JSON object");
                return table;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType == JsonTokenType.String)
                {
                    table[key] = reader.GetString()!;
                }
                else
                {
                    reader.Skip();
                    Log.Error($"Phrase table {language}: {LogText.Quote(key)} is not a text; the English phrase is used");
                }
            }
        }
        catch (JsonException exception)
        {
            Log.Error($"Phrase table {language} is damaged ({LogText.Quote(exception.Message)}); its {table.Count} phrases before the damage are kept");
        }

        return table;
    }
}
