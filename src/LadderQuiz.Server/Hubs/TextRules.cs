using System.Globalization;

namespace LadderQuiz.Server.Hubs;

/// <summary>
/// Which characters a name or a string value may hold. Refused: control characters and line or paragraph
/// separators, the bidirectional controls (which can make a name read as another), zero-width characters
/// (which make two names look alike), unpaired surrogates, and U+FFFD, which is what invalid UTF-8 decodes to.
/// </summary>
public static class TextRules
{
    /// <summary>The first character that is refused, or null when the text is clean.</summary>
    public static string? FirstRefused(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var character = text[i];
            if (char.IsHighSurrogate(character) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            if (IsRefused(character))
            {
                return "U+" + ((int)character).ToString("X4", CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    private static bool IsRefused(char character) =>
        char.IsControl(character)
        || char.IsSurrogate(character)
        || character is '\u2028' or '\u2029' or '\uFFFD'
        || IsBidiControl(character)
        || IsZeroWidth(character);

    private static bool IsBidiControl(char character) =>
        character is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static bool IsZeroWidth(char character) =>
        character is '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF' or '\u180E';
}
