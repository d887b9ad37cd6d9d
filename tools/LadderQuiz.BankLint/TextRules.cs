using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace LadderQuiz.BankLint;

/// <summary>The checks on one question with its four answers, shared by row banks and bank files.</summary>
internal static partial class TextRules
{
    // Rich-text tags the game would render (<b>, <size=N>, <color=…>) or any HTML-like tag.
    [GeneratedRegex(@"</?[A-Za-z][^<>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex("^[IVXLCDM]+$")]
    private static partial Regex RomanNumeral();

    // A run of element symbols: H, O, NaCl, CO, Fe, H2O split into H and O by the digit.
    [GeneratedRegex(
        "^(?:H|He|Li|Be|B|C|N|O|F|Ne|Na|Mg|Al|Si|P|S|Cl|Ar|K|Ca|Sc|Ti|V|Cr|Mn|Fe|Co|Ni|Cu|Zn|Ga|Ge|As|Se|Br|Kr|" +
        "Rb|Sr|Y|Zr|Nb|Mo|Tc|Ru|Rh|Pd|Ag|Cd|In|Sn|Sb|Te|I|Xe|Cs|Ba|La|Ce|Pr|Nd|Pm|Sm|Eu|Gd|Tb|Dy|Ho|Er|Tm|Yb|" +
        "Lu|Hf|Ta|W|Re|Os|Ir|Pt|Au|Hg|Tl|Pb|Bi|Po|At|Rn|Fr|Ra|Ac|Th|Pa|U|Np|Pu|Am|Cm|Bk|Cf|Es|Fm|Md|No|Lr|Rf|" +
        "Db|Sg|Bh|Hs|Mt|Ds|Rg|Cn|Nh|Fl|Mc|Lv|Ts|Og)+$")]
    private static partial Regex ChemicalFormula();

    // Unit symbols longer than two letters; anything of one or two letters passes as a symbol anyway.
    private static readonly HashSet<string> s_longUnits =
        ["kHz", "MHz", "GHz", "THz", "mol", "min", "kPa", "hPa", "MPa", "kcal", "cal", "kWh", "mAh", "bit", "rad"];

    public static void Check(BankDefinition bank, string question, IReadOnlyList<string> answers, Action<string, string> report)
    {
        CheckOne(bank, "question", question, bank.MaxQuestion, Rules.QuestionLength, report);
        for (var i = 0; i < answers.Count; i++)
        {
            CheckOne(bank, $"answer {i + 1}", answers[i], bank.MaxAnswer, Rules.AnswerLength, report);
        }

        for (var i = 0; i < answers.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (answers[i].Length > 0 && string.Equals(answers[i].Trim(), answers[j].Trim(), StringComparison.OrdinalIgnoreCase))
                {
                    report(Rules.SameAnswers, $"answers {j + 1} and {i + 1} are both \"{answers[i]}\"");
                }
            }
        }
    }

    private static void CheckOne(BankDefinition bank, string role, string text, int max, string lengthRule, Action<string, string> report)
    {
        if (text.Trim().Length == 0)
        {
            report(Rules.Empty, $"{role} is empty");
            return;
        }

        if (text.Contains('@', StringComparison.Ordinal))
        {
            report(Rules.AtSign, $"{role} contains \"@\"");
        }

        if (text.IndexOfAny(['\n', '\r', '\u0085', '\u2028', '\u2029']) >= 0)
        {
            report(Rules.LineBreak, $"{role} contains a line break");
        }
        else if (text.Any(c => char.IsControl(c)))
        {
            report(Rules.Control, $"{role} contains U+{(int)text.First(c => char.IsControl(c)):X4}");
        }

        var tag = Tag().Match(text);
        if (tag.Success)
        {
            report(Rules.Markup, $"{role} contains the tag {tag.Value}");
        }

        if (char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1]))
        {
            report(Rules.Blank, $"{role} has a leading or trailing blank");
        }

        var length = text.EnumerateRunes().Count();
        if (length > max)
        {
            report(lengthRule, $"{role} has {length} characters (at most {max})");
        }

        var script = bank.Script == BankScript.Cyrillic ? CheckCyrillic(text) : CheckLatin(text);
        if (script is not null)
        {
            report(Rules.Script, $"{role} {script}: \"{text}\"");
        }
    }

    /// <summary>Latin banks: accents are fine, Cyrillic letters are not.</summary>
    private static string? CheckLatin(string text)
    {
        var word = Words(text).FirstOrDefault(w => w.Any(IsCyrillic));
        return word is null ? null : $"has Cyrillic letters in \"{word}\"";
    }

    /// <summary>
    /// The Russian bank: a text with Cyrillic letters may quote a little Latin (a brand, a symbol) but must not be
    /// mostly Latin; a text without Cyrillic may hold Latin only as Roman numerals, chemical formulas or unit symbols.
    /// A word that mixes both scripts is always wrong (a Latin "o" or "c" typed inside a Russian word).
    /// </summary>
    private static string? CheckCyrillic(string text)
    {
        var words = Words(text).ToList();
        var mixed = words.FirstOrDefault(w => w.Any(IsCyrillic) && w.Any(IsLatin));
        if (mixed is not null)
        {
            return $"mixes Cyrillic and Latin letters in \"{mixed}\"";
        }

        var cyrillic = text.Count(IsCyrillic);
        var latin = text.Count(IsLatin);
        if (cyrillic > 0)
        {
            return latin > cyrillic ? $"is mostly Latin ({latin} Latin, {cyrillic} Cyrillic letters)" : null;
        }

        var foreign = words.FirstOrDefault(w => w.Any(IsLatin) && !IsAllowedLatin(w));
        return foreign is null
            ? null
            : $"has no Cyrillic letters and \"{foreign}\" is not a Roman numeral, chemical formula or unit symbol";
    }

    private static bool IsAllowedLatin(string word) =>
        word.Length <= 2 || RomanNumeral().IsMatch(word) || ChemicalFormula().IsMatch(word) || s_longUnits.Contains(word);

    /// <summary>Maximal runs of letters (and combining marks, so an accented letter stays in its word).</summary>
    private static IEnumerable<string> Words(string text)
    {
        var word = new StringBuilder();
        foreach (var c in text)
        {
            if (char.IsLetter(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                word.Append(c);
                continue;
            }

            if (word.Length > 0)
            {
                yield return word.ToString();
                word.Clear();
            }
        }

        if (word.Length > 0)
        {
            yield return word.ToString();
        }
    }

    private static bool IsCyrillic(char c) =>
        char.IsLetter(c) && (c is >= '\u0400' and <= '\u052F' or >= '\u1C80' and <= '\u1C8F'
            or >= '\u2DE0' and <= '\u2DFF' or >= '\uA640' and <= '\uA69F');

    private static bool IsLatin(char c) =>
        char.IsLetter(c) && (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '\u00C0' and <= '\u024F'
            or >= '\u1E00' and <= '\u1EFF');

    /// <summary>The duplicate key: case, blanks and punctuation folded away (and ё read as е).</summary>
    public static string Fold(string question)
    {
        var key = new StringBuilder(question.Length);
        foreach (var c in question.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c))
            {
                key.Append(c == 'ё' ? 'е' : c);
            }
        }

        return key.ToString();
    }
}
