using System.Text;

namespace LadderQuiz.Duel;

/// <summary>
/// Makes a text that came from the other player safe to show: plain text only (markup is broken up so it shows
/// as typed), no control characters, and no longer than the banks allow.
/// </summary>
public static class PeerText
{
    /// <summary>The longest question any bank holds.</summary>
    public const int QuestionLength = 270;

    /// <summary>The longest answer any bank holds.</summary>
    public const int AnswerLength = 58;

    /// <summary>A display name's limit.</summary>
    public const int NameLength = 32;

    // Drawn with no width; after a '<' it stops the text renderer from reading a tag.
    private const char TagBreak = '\u200B';

    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var builder = new StringBuilder(Math.Min(text.Length, maxLength) + 4);
        var visible = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (visible >= maxLength)
            {
                break;
            }

            if (Rune.IsControl(rune) || rune.Value == TagBreak || rune.Utf16SequenceLength == 0)
            {
                continue;
            }

            if (Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse)
            {
                continue;
            }

            builder.Append(rune.ToString());
            visible++;
            if (rune.Value == '<')
            {
                builder.Append(TagBreak);
            }
        }

        return builder.ToString().Trim();
    }
}
