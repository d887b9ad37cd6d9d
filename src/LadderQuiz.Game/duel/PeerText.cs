using System.Text;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// Makes a text that came from the other player safe to show: plain text only (markup is broken up so it shows
/// as typed), no control characters, and no longer than the banks allow. Characters the game's fonts have no
/// letter for (emoji, right-to-left and East Asian scripts) are left out rather than shown as "?"; the spaces
/// around what was left out close up.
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
        var dropped = false;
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

            if (!FontCoverage.CanShow(rune.Value))
            {
                dropped = true;
                continue;
            }

            if (rune.Value == ' ' && dropped && builder.Length > 0 && builder[^1] == ' ')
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
