using System.Globalization;
using System.Text;

namespace LadderQuiz.Engine.Logging;

/// <summary>
/// Outside text (file contents, parser messages, values read from disk) as it may stand in a log line: at most
/// <see cref="MaxQuoted"/> characters, with control and format characters escaped, so a damaged file can neither flood
/// the log and the terminal nor send escape sequences to it.
/// </summary>
public static class LogText
{
    public const int MaxQuoted = 200;

    public static string Quote(string? text, int maxLength = MaxQuoted)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var result = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        var shown = 0;
        foreach (var c in text)
        {
            if (shown >= maxLength)
            {
                break;
            }

            if (c == '\n')
            {
                result.Append("\\n");
            }
            else if (c == '\r')
            {
                result.Append("\\r");
            }
            else if (c == '\t')
            {
                result.Append("\\t");
            }
            else if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format
                         or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                result.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                result.Append(c);
            }

            shown++;
        }

        if (shown < text.Length)
        {
            result.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        }

        return result.ToString();
    }
}
