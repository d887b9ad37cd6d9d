using System.Globalization;
using System.Reflection;

namespace LadderQuiz.BankLint;

/// <summary>How a reader judged a question that speaks of something that can change.</summary>
public enum FactVerdict
{
    /// <summary>True for good: "the largest planet", "the longest river of Europe".</summary>
    Stable,

    /// <summary>Tied to a date the question names ("in 2020", "in the 19th century"), so it stays true.</summary>
    Dated,
}

/// <summary>
/// The questions a reader has confirmed although a word of them speaks of something that changes (a record, a rate,
/// "the largest", "the current"). One line per question: bank name, verdict ("stable" or "dated") and the question
/// text, separated by tabs; blank lines and lines starting with "#" are comments. A question is matched after the
/// same folding as the duplicate check, so an edited question must be reviewed again.
/// </summary>
public sealed class ReviewedFacts
{
    private readonly Dictionary<(string Bank, string Key), (FactVerdict Verdict, int Line)> _entries = [];

    public static ReviewedFacts Empty { get; } = new();

    /// <summary>The reviewed list shipped with the linter.</summary>
    public static ReviewedFacts Default { get; } = LoadDefault();

    public IEnumerable<(string Bank, string Key, int Line)> Entries => _entries.Select(e => (e.Key.Bank, e.Key.Key, e.Value.Line));

    public static ReviewedFacts Parse(string text)
    {
        var facts = new ReviewedFacts();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split('\t');
            var verdict = parts.Length == 3 ? parts[1] switch
            {
                "stable" => FactVerdict.Stable,
                "dated" => FactVerdict.Dated,
                _ => (FactVerdict?)null,
            } : null;
            if (verdict is null)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                    $"reviewed facts, line {i + 1}: want \"bank<TAB>stable|dated<TAB>question\""));
            }

            facts._entries[(parts[0], TextRules.Fold(parts[2]))] = (verdict.Value, i + 1);
        }

        return facts;
    }

    public FactVerdict? Find(string bank, string question) =>
        _entries.TryGetValue((bank, TextRules.Fold(question)), out var e) ? e.Verdict : null;

    private static ReviewedFacts LoadDefault()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LadderQuiz.BankLint.reviewed-facts.tsv");
        if (stream is null)
        {
            return Empty;
        }

        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
