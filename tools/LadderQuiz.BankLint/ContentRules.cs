using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace LadderQuiz.BankLint;

/// <summary>
/// What one bank's texts share beyond a single row: the quote or no-break-space style each text uses, and the reviewed
/// questions that were met. <see cref="Finish"/> turns the minority style into findings.
/// </summary>
internal sealed class BankTally(BankDefinition bank, ReviewedFacts reviewed)
{
    private readonly List<(string Style, string Role, Action<string, string> Report)> _styles = [];
    private readonly HashSet<string> _reviewedSeen = [];

    public BankDefinition Bank { get; } = bank;

    public ReviewedFacts Reviewed { get; } = reviewed;

    public void Style(string style, string role, Action<string, string> report) => _styles.Add((style, role, report));

    public void SeenReviewed(string question) => _reviewedSeen.Add(TextRules.Fold(question));

    /// <summary>
    /// Reports every text that does not follow the bank's one style (the style most texts use; the first met on a
    /// tie), and, with <paramref name="staleTo"/>, every reviewed entry of the bank that no flagged question matched.
    /// </summary>
    public void Finish(Action<string, string>? staleTo)
    {
        if (_styles.Select(s => s.Style).Distinct().Count() > 1)
        {
            var chosen = _styles.GroupBy(s => s.Style).OrderByDescending(g => g.Count()).First().Key;
            foreach (var (style, role, report) in _styles.Where(s => s.Style != chosen))
            {
                report(Rules.Typography, $"{role} uses {style}; the bank uses {chosen}");
            }
        }

        if (staleTo is null)
        {
            return;
        }

        foreach (var (b, key, line) in Reviewed.Entries.Where(e => e.Bank == Bank.Name && !_reviewedSeen.Contains(e.Key)))
        {
            staleTo(Rules.ChangingFact, string.Create(CultureInfo.InvariantCulture,
                $"reviewed entry on line {line} matches no flagged question of the bank (\"{key}\")"));
        }
    }
}

/// <summary>Rules on what a row says: giveaways, the typography of its language, and facts that change.</summary>
internal static partial class ContentRules
{
    public static void Check(BankTally tally, string question, IReadOnlyList<string> answers, int? correct, Action<string, string> report)
    {
        if (correct is { } c && c >= 0 && c < answers.Count)
        {
            Giveaway(tally.Bank.Language, question, answers, c, report);
            SpellingGiveaway(question, answers, c, report);
        }

        Typography(tally, "question", question, report);
        for (var i = 0; i < answers.Count; i++)
        {
            Typography(tally, $"answer {i + 1}", answers[i], report);
        }

        ChangingFact(tally, question, report);
    }

    // ---- giveaways ----

    // Rows that ask to complete a saying, a title or a line: their answer may repeat a word of the quotation.
    private static readonly Dictionary<BankLanguage, string[]> s_sayingMarkers = new()
    {
        [BankLanguage.English] = ["complete the", "finish the"],
        [BankLanguage.Russian] = ["продолжите", "закончите", "допишите"],
        [BankLanguage.German] = ["ergänze", "vervollständige"],
        [BankLanguage.French] = ["complétez", "complète"],
        [BankLanguage.Spanish] = ["completa", "termina el"],
    };

    /// <summary>
    /// The question gives its answer away when the correct answer, or a word of it of five letters or more, appears in
    /// the question (a question word may carry an ending: "mermaid" is found in "mermaids") and no wrong answer does.
    /// Rows that ask to complete a saying (a marker phrase, or a question ending in "…") are exempt.
    /// </summary>
    private static void Giveaway(BankLanguage language, string question, IReadOnlyList<string> answers, int correct, Action<string, string> report)
    {
        if (IsSaying(language, question))
        {
            return;
        }

        var questionTokens = Tokens(question);
        var echoes = answers.Select(a => Echo(questionTokens, a)).ToList();
        if (echoes[correct] is { } echo && echoes.Where((_, i) => i != correct).All(e => e is null))
        {
            report(Rules.Giveaway, $"the question contains \"{echo}\" of the correct answer \"{answers[correct]}\" and no wrong answer shares it");
        }
    }

    private static bool IsSaying(BankLanguage language, string question)
    {
        var lower = question.ToLowerInvariant();
        if (s_sayingMarkers[language].Any(m => lower.Contains(m, StringComparison.Ordinal)))
        {
            return true;
        }

        var end = question.TrimEnd(' ', '?', '!', '.', ':', '»', '“', '”', '"', '\u00A0', '\u202F');
        return end.EndsWith("...", StringComparison.Ordinal) || end.EndsWith('…')
            || question.TrimEnd().EndsWith("…?", StringComparison.Ordinal) || question.TrimEnd().EndsWith("...?", StringComparison.Ordinal);
    }

    /// <summary>What of the answer appears in the question: the whole answer (of two characters or more), or a word of it of
    /// five letters or more.</summary>
    private static string? Echo(IReadOnlyList<string> questionTokens, string answer)
    {
        var tokens = Tokens(answer);
        if (tokens.Count == 0)
        {
            return null;
        }

        // A one-character answer ("a", "B", "7") is too short to tell apart from the words of the question.
        if (tokens.Sum(t => t.Length) < 2)
        {
            return null;
        }

        for (var i = 0; i + tokens.Count <= questionTokens.Count; i++)
        {
            if (tokens.Select((t, k) => questionTokens[i + k] == t).All(x => x))
            {
                return string.Join(' ', tokens);
            }
        }

        return tokens.FirstOrDefault(t => t.EnumerateRunes().Count(Rune.IsLetter) >= 5
            && questionTokens.Any(q => q.StartsWith(t, StringComparison.Ordinal)));
    }

    /// <summary>Runs of letters and digits after folding case and accents.</summary>
    private static List<string> Tokens(string text)
    {
        var tokens = new List<string>();
        var word = new StringBuilder();
        foreach (var ch in FoldAccents(text))
        {
            if (char.IsLetterOrDigit(ch))
            {
                word.Append(ch);
            }
            else if (word.Length > 0)
            {
                tokens.Add(word.ToString());
                word.Clear();
            }
        }

        if (word.Length > 0)
        {
            tokens.Add(word.ToString());
        }

        return tokens;
    }

    /// <summary>Lower case without accents: "Où" → "ou", "Ёлка" → "елка".</summary>
    public static string FoldAccents(string text)
    {
        var decomposed = text.ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (var ch in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark)
            {
                folded.Append(ch);
            }
        }

        return folded.ToString().Normalize(NormalizationForm.FormC);
    }

    // Questions about letters or spelling, where an option that looks different is the one to pick.
    [GeneratedRegex(@"spell|letter|пишет|написан|правопис|букв|орфограф|geschrieben|schreibt man|schreibweise|buchstab|rechtschreib|s['’]écri|orthograph|lettre|écrit-on|se escrib|ortograf|letra|tilde|accent", RegexOptions.IgnoreCase)]
    private static partial Regex AboutSpelling();

    [GeneratedRegex("^[IVXLCDM]+$")]
    private static partial Regex RomanNumeral();

    /// <summary>
    /// A question about letters or spelling whose options are written in different scripts, or whose correct answer is
    /// the only option with a letter of its own (the one "ù" among "ou"s).
    /// </summary>
    private static void SpellingGiveaway(string question, IReadOnlyList<string> answers, int correct, Action<string, string> report)
    {
        if (!AboutSpelling().IsMatch(question))
        {
            return;
        }

        var scripts = answers.Select(ScriptOf).Where(s => s is not null).Distinct().ToList();
        if (scripts.Count > 1)
        {
            report(Rules.Giveaway, $"a question about spelling with options in {string.Join(" and ", scripts)} script");
            return;
        }

        var letters = answers.Select(a => a.ToLowerInvariant().Normalize(NormalizationForm.FormC).Where(char.IsLetter).ToHashSet()).ToList();
        var own = letters.Select((set, i) => set.Where(ch => letters.Where((_, j) => j != i).All(o => !o.Contains(ch))).ToList()).ToList();
        if (own[correct].Count > 0 && own.Where((_, i) => i != correct).All(o => o.Count == 0))
        {
            report(Rules.Giveaway, $"a question about spelling whose correct answer alone has the letter \"{own[correct][0]}\"");
        }
    }

    private static string? ScriptOf(string answer)
    {
        var words = Regex.Split(answer, @"[^\p{L}]+").Where(w => w.Length > 0).ToList();
        if (words.Any(w => w.Any(ch => ch is >= '\u0400' and <= '\u04FF')))
        {
            return "Cyrillic";
        }

        return words.Any(w => !RomanNumeral().IsMatch(w) && w.Any(char.IsLetter)) ? "Latin" : null;
    }

    // ---- typography ----

    private static void Typography(BankTally tally, string role, string text, Action<string, string> report)
    {
        switch (tally.Bank.Language)
        {
            case BankLanguage.French:
                French(tally, role, text, report);
                break;
            case BankLanguage.German:
                German(role, text, report);
                break;
            case BankLanguage.Spanish:
                Spanish(role, text, report);
                break;
            case BankLanguage.English:
                English(tally, role, text, report);
                break;
            case BankLanguage.Russian:
                break;
        }
    }

    /// <summary>
    /// French: a no-break space before ? ! : ; and », and after «. A bank uses one kind of no-break space throughout
    /// (U+00A0 or U+202F). A colon between digits (14:30) and a mark right after another (?!) need none.
    /// </summary>
    private static void French(BankTally tally, string role, string text, Action<string, string> report)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch is '?' or '!' or ':' or ';' or '»')
            {
                var before = i > 0 ? text[i - 1] : '\0';
                var digits = ch == ':' && char.IsDigit(before) && i + 1 < text.Length && char.IsDigit(text[i + 1]);
                if (i > 0 && !digits && before is not ('?' or '!') && !IsNoBreak(before, tally, role, report))
                {
                    report(Rules.Typography, $"{role} wants a no-break space before \"{ch}\" ({Describe(before)} found)");
                }
            }
            else if (ch == '«')
            {
                var after = i + 1 < text.Length ? text[i + 1] : '\0';
                if (!IsNoBreak(after, tally, role, report))
                {
                    report(Rules.Typography, $"{role} wants a no-break space after \"«\" ({Describe(after)} found)");
                }
            }
        }
    }

    private static bool IsNoBreak(char ch, BankTally tally, string role, Action<string, string> report)
    {
        if (ch is not ('\u00A0' or '\u202F'))
        {
            return false;
        }

        tally.Style(ch == '\u00A0' ? "U+00A0 no-break spaces" : "U+202F narrow no-break spaces", role, report);
        return true;
    }

    private static string Describe(char ch) => ch switch
    {
        ' ' => "a plain space",
        '\0' => "nothing",
        _ when char.IsWhiteSpace(ch) => $"U+{(int)ch:X4}",
        _ => "no space",
    };

    /// <summary>German: quotations open with „ and close with “; no straight or English quotes.</summary>
    private static void German(string role, string text, Action<string, string> report)
    {
        var open = false;
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '"' or '”' or '«' or '»':
                    report(Rules.Typography, $"{role} uses \"{ch}\" (German quotes are „…“)");
                    return;
                case '„' when open:
                    report(Rules.Typography, $"{role} opens a quotation inside a quotation with „");
                    return;
                case '„':
                    open = true;
                    break;
                case '“' when !open:
                    report(Rules.Typography, $"{role} closes a quotation with “ that „ did not open");
                    return;
                case '“':
                    open = false;
                    break;
            }
        }

        if (open)
        {
            report(Rules.Typography, $"{role} opens a quotation with „ and does not close it");
        }
    }

    /// <summary>Spanish: every ? closes a ¿ and every ! a ¡; quotations «…»; no straight double quotes.</summary>
    private static void Spanish(string role, string text, Action<string, string> report)
    {
        var pairs = new[] { ('¿', '?'), ('¡', '!'), ('«', '»') };
        foreach (var (opener, closer) in pairs)
        {
            var depth = 0;
            foreach (var ch in text)
            {
                if (ch == opener)
                {
                    depth++;
                }
                else if (ch == closer && --depth < 0)
                {
                    report(Rules.Typography, $"{role} has \"{closer}\" without \"{opener}\"");
                    break;
                }
            }

            if (depth > 0)
            {
                report(Rules.Typography, $"{role} has \"{opener}\" without \"{closer}\"");
            }
        }

        if (text.Contains('"', StringComparison.Ordinal))
        {
            report(Rules.Typography, $"{role} uses straight quotes (Spanish quotes are «…»)");
        }
    }

    /// <summary>English: straight quotes (" ') or curly ones (“ ” ‘ ’), one choice for the whole bank.</summary>
    private static void English(BankTally tally, string role, string text, Action<string, string> report)
    {
        if (text.IndexOfAny(['"', '\'']) >= 0)
        {
            tally.Style("straight quotes", role, report);
        }

        if (text.IndexOfAny(['“', '”', '‘', '’']) >= 0)
        {
            tally.Style("curly quotes", role, report);
        }
    }

    // ---- facts that change ----

    // Words that speak of what changes: records, rates, "the largest", "the current". A question with one of them is
    // a finding until a reader has confirmed, in the reviewed list, that it is dated or stable.
    private static readonly Dictionary<BankLanguage, Regex> s_changingWords = new()
    {
        [BankLanguage.English] = new(@"\b(current(ly)?|now|today|records?|rates?|largest|biggest|tallest|highest|richest|fastest|oldest|latest|most recent|population|populous|reigning|holds? the|still|nowadays|present-day)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant),
        [BankLanguage.Russian] = new(@"нынешн|текущ|сейчас|сегодня|в настоящее время|рекорд|курс\b|крупнейш|богатейш|самы[йеяхм]\w* (больш|высок|крупн|богат|населён|населен|стар|быстр)|населени|действующ", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant),
        [BankLanguage.German] = new(@"\b(aktuell\w*|derzeit\w*|heute|heutig\w*|jetzt|rekord\w*|größt\w*|höchst\w*|reichste\w*|ältest\w*|bevölkerung\w*|einwohner\w*|amtierend\w*|neuest\w*|noch immer)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant),
        [BankLanguage.French] = new(@"\b(actuel\w*|aujourd|records?|plus grand\w*|plus haut\w*|plus peupl\w*|plus riche\w*|population|habitants|en ce moment|taux|toujours)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant),
        [BankLanguage.Spanish] = new(@"\b(actual\w*|hoy|récords?|mayor|más grande\w*|más alt\w*|más poblad\w*|población|habitantes|vigente|todavía)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant),
    };

    [GeneratedRegex(@"\b1\d\d\d\b|\b20\d\d\b|\b\d{1,2}(st|nd|rd|th)?\s*(century|centuries)\b|\b[IVX]+e? siècle|\bsiglo [IVX]+\b|\b[IVX]+ век|\bJahrhundert|\d+\s*(год|г\.)", RegexOptions.IgnoreCase)]
    private static partial Regex NamesADate();

    private static void ChangingFact(BankTally tally, string question, Action<string, string> report)
    {
        var word = s_changingWords[tally.Bank.Language].Match(question);
        if (!word.Success)
        {
            return;
        }

        var verdict = tally.Reviewed.Find(tally.Bank.Name, question);
        if (verdict is null)
        {
            report(Rules.ChangingFact, $"\"{word.Value}\": confirm that the question is dated or stable and list it as reviewed");
            return;
        }

        tally.SeenReviewed(question);
        if (verdict == FactVerdict.Dated && !NamesADate().IsMatch(question))
        {
            report(Rules.ChangingFact, $"reviewed as dated, but the question names no year or century");
        }
    }
}
