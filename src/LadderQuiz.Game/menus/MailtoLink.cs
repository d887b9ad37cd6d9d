using System.Text;

namespace LadderQuiz.Menus;

/// <summary>A mailto: address that opens a new e-mail with a subject and a body and no recipient yet.</summary>
public static class MailtoLink
{
    /// <summary>
    /// Every character that means something in an address (quotes, ampersands, equals signs, spaces …) is
    /// percent-encoded as UTF-8, and line breaks become CR LF, as mail expects.
    /// </summary>
    public static string Build(string subject, string body)
    {
        var text = new StringBuilder("mailto:?subject=");
        text.Append(Uri.EscapeDataString(OneLine(subject)));
        text.Append("&body=");
        text.Append(Uri.EscapeDataString(body.ReplaceLineEndings("\r\n")));
        return text.ToString();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
