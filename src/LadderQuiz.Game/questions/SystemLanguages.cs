using System.Globalization;

namespace LadderQuiz.Questions;

/// <summary>
/// The system language by its English name, from the POSIX locale variables (LC_ALL, then LC_MESSAGES, then
/// LANG, the first that is set) and, when none names a language, from the runtime's culture.
/// </summary>
public static class SystemLanguages
{
    public const string None = "Unknown";

    public static string Resolve(Func<string, string?> environment, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(culture);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }

            // The first variable that is set decides, as the C library reads them; "C" and "POSIX" name no language.
            return FromLocale(value) ?? FromCulture(culture);
        }

        return FromCulture(culture);
    }

    /// <summary>"de_DE.UTF-8", "fr_CA@euro", "ru" → the language's English name; null for "C", "POSIX" or nonsense.</summary>
    public static string? FromLocale(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var code = locale.Split('.', '@')[0].Split('_', '-')[0].Trim();
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetter) || code.Equals("C", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        try
        {
            var culture = CultureInfo.GetCultureInfo(code.ToLowerInvariant());
            return culture.ThreeLetterISOLanguageName == "ivl" || culture.EnglishName.StartsWith("Unknown", StringComparison.Ordinal)
                ? null
                : NeutralName(culture);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    private static string FromCulture(CultureInfo culture) =>
        culture.Equals(CultureInfo.InvariantCulture) || culture.Name.Length == 0 ? None : NeutralName(culture);

    private static string NeutralName(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !culture.Parent.Equals(CultureInfo.InvariantCulture))
        {
            culture = culture.Parent;
        }

        return culture.EnglishName;
    }
}
