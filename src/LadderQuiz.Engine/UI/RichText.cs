/*
 * Turns a marked-up string into a flat list of styled runs. Parse scans once from left to right,
 * holding a bold depth and stacks of open sizes and colours. TryApply recognises a tag and calls
 * Parse's Flush before changing that state, so text already gathered keeps its old style. Strip
 * reuses Parse and joins the run texts.
 */
using System.Globalization;


namespace LadderQuiz.Engine.UI;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextRun(string Text, bool Bold, float? Size, Color? Color);

/// <summary>
/// The rich-text markup the game writes: &lt;b&gt;…&lt;/b&gt;, &lt;size=N&gt;…&lt;/size&gt; and
/// &lt;color=#RRGGBB[AA]&gt; or a colour name …&lt;/color&gt;. Anything else, and unbalanced closing tags, is shown
/// as it stands.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Consulted only after hex parsing fails. Case is ignored, so RED and red both give (1, 0.25,
    /// 0.25).
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new(1, 0.25f, 0.25f),
        ["green"] = new(0.3f, 0.9f, 0.4f),
        ["yellow"] = new(1, 0.86f, 0.3f),
        ["orange"] = new(1, 0.6f, 0.2f),
        ["blue"] = new(0.35f, 0.55f, 1),
    };

    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        // A depth, not a flag: after two bold openings and one closing, the text is still bold.
        var bold = 0;
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var current = new System.Text.StringBuilder();

        // An empty buffer adds nothing, so adjacent tags leave no empty runs. A null size or
        // colour means no tag of that kind is open.
        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), bold > 0, sizes.Count > 0 ? sizes.Peek() : null, colors.Count > 0 ? colors.Peek() : null));
                current.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    // A rejected tag costs only its opening bracket, which becomes text; the scan
                    // resumes one character later, so a valid tag inside the rejected stretch is
                    // still found.
                    if (TryApply(tag, ref bold, sizes, colors, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            current.Append(text[i]);
            i++;
        }

        // Emits the tail; tags left unclosed apply up to the end.
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static bool TryApply(string tag, ref int bold, Stack<float> sizes, Stack<Color> colors, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
        }

        // Invariant culture keeps 1.5 readable in every locale; zero, negative and NaN sizes fail
        // the comparison and the tag stays as text.
        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            flush();
            sizes.Push(size);
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = tag[6..].Trim('"');
            if (Color.TryParseHex(value, out var color) || Named.TryGetValue(value, out color))
            {
                flush();
                colors.Push(color);
                return true;
            }
        }

        return false;
    }
}
