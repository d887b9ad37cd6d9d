

/*
 * Breaks styled text into lines and positions it in a box. Layout parses the markup, cuts each
 * paragraph into words and blanks, and fills lines with x counted from the line's start. Only when
 * all widths and heights are known does it align the lines and merge their tokens into final runs.
 * Fit repeats Layout at falling sizes until the result reports that it fits.
 */
namespace LadderQuiz.Engine.UI;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A run of text placed on the canvas.</summary>
public readonly record struct PlacedRun(string Text, float X, float Y, float Size, bool Bold, Color? Color);

/// <summary>The result of laying out a text: its runs, its lines and whether it fitted its box.</summary>
public sealed record TextLayoutResult(IReadOnlyList<PlacedRun> Runs, int LineCount, float Height, float FontSize, bool Fits);

/// <summary>Wraps rich text into a box by words, measured through <see cref="TextMetrics.Measurer"/>.</summary>
public static class TextLayout
{
    /// <param name="taggedScale">Scale of sizes set by &lt;size=N&gt; tags, so shrinking to fit shrinks them too.</param>
    public static TextLayoutResult Layout(string text, Rect box, float fontSize, bool bold, HorizontalAlign hAlign, VerticalAlign vAlign, bool wrap,
        float taggedScale = 1f)
    {
        var measurer = TextMetrics.Measurer;
        var runs = RichText.Parse(text);
        var lines = new List<List<PlacedRun>>();
        var lineWidths = new List<float>();
        var lineHeights = new List<float>();
        var line = new List<PlacedRun>();
        float x = 0, lineHeight = 0;
        var fits = true;

        // Closes the open line and starts a fresh list, since the old one now belongs to lines. A
        // line with nothing on it takes the base font's height, so an empty paragraph still takes
        // up space.
        void NewLine()
        {
            lines.Add(line);
            lineWidths.Add(x);
            lineHeights.Add(lineHeight == 0 ? fontSize * TextMetrics.LineSpacing : lineHeight);
            line = [];
            x = 0;
            lineHeight = 0;
        }

        foreach (var run in runs)
        {
            // When Fit shrinks from 40 to 30 the scale is 0.75, so a tagged size of 20 is laid out
            // at 15.
            var size = run.Size is { } tagged ? tagged * taggedScale : fontSize;
            var runBold = bold || run.Bold;
            var paragraphs = run.Text.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                // Only a newline character breaks here; the line stays open from one run to the
                // next, so a style change does not split it.
                if (p > 0)
                {
                    NewLine();
                }

                foreach (var token in Tokenize(paragraphs[p]))
                {
                    var width = measurer.Measure(token, size, runBold);
                    var isSpace = token.Trim().Length == 0;
                    // The x > 0 test stops a word wider than the box from leaving an empty line
                    // before it.
                    if (wrap && !isSpace && x > 0 && x + width > box.Width + 0.5f)
                    {
                        // Must come before NewLine, which records x as the line's width; a
                        // leftover blank would shift centred and right-aligned lines.
                        TrimTrailingSpace(line, ref x, measurer);
                        NewLine();
                    }

                    // Drops blanks that would open any line but the first, including those after
                    // an explicit newline.
                    if (isSpace && x == 0 && lines.Count > 0 && wrap)
                    {
                        continue;
                    }

                    // A blank at the end of a full line is trimmed by the wrap: only words can overflow.
                    if (!isSpace && x + width > box.Width + 0.5f)
                    {
                        // With wrapping on, this is reached only by a word wider than the box
                        // itself. The word is still placed whole.
                        fits = false;
                    }

                    line.Add(new PlacedRun(token, x, 0, size, runBold, run.Color));
                    x += width;
                    lineHeight = Math.Max(lineHeight, size * TextMetrics.LineSpacing);
                }
            }
        }

        // Closes the last line, so even empty text counts as one line.
        NewLine();
        var total = lineHeights.Sum();
        if (total > box.Height + 0.5f)
        {
            fits = false;
        }

        // Text taller than the box spills over: with height 100 and total 120, Middle starts 10
        // units above the box.
        var y = vAlign switch
        {
            VerticalAlign.Top => box.Y,
            VerticalAlign.Bottom => box.Bottom - total,
            _ => box.Y + ((box.Height - total) / 2),
        };

        var placed = new List<PlacedRun>();
        for (var l = 0; l < lines.Count; l++)
        {
            var left = hAlign switch
            {
                HorizontalAlign.Left => box.X,
                HorizontalAlign.Right => box.Right - lineWidths[l],
                _ => box.X + ((box.Width - lineWidths[l]) / 2),
            };

            foreach (var r in Merge(lines[l]))
            {
                // Runs of a smaller size sit on the line's baseline.
                var drop = (lineHeights[l] - (r.Size * TextMetrics.LineSpacing)) * 0.8f;
                // With sizes 40 and 20 on one line the heights are 48.8 and 24.4, so the smaller
                // run drops 19.52 units and the larger none.
                placed.Add(r with { X = left + r.X, Y = y + drop });
            }

            y += lineHeights[l];
        }

        return new TextLayoutResult(placed, lines.Count, total, fontSize, fits);
    }

    /// <summary>The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which the text fits the box.</summary>
    public static TextLayoutResult Fit(string text, Rect box, float maxSize, float minSize, bool bold, HorizontalAlign hAlign, VerticalAlign vAlign, bool wrap)
    {
        var size = maxSize;
        while (true)
        {
            var result = Layout(text, box, size, bold, hAlign, vAlign, wrap, size / maxSize);
            // At the minimum size the layout is returned even if it overflows, so callers must
            // check Fits.
            if (result.Fits || size <= minSize)
            {
                return result;
            }

            // The clamp makes the last step land exactly on minSize, which ends the loop: 20.5,
            // 19.5, 18.5, 18 for a minimum of 18.
            size = Math.Max(minSize, size - 1);
        }
    }

    /// <summary>
    /// Yields each word and each single blank separately: "a  b" gives "a", " ", " ", "b". The loop
    /// runs one past the end to release the last word.
    /// </summary>
    private static IEnumerable<string> Tokenize(string text)
    {
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == ' ')
            {
                if (i > start)
                {
                    yield return text[start..i];
                }

                if (i < text.Length)
                {
                    yield return " ";
                }

                start = i + 1;
            }
        }
    }

    private static void TrimTrailingSpace(List<PlacedRun> line, ref float x, ITextMeasurer measurer)
    {
        while (line.Count > 0 && line[^1].Text == " ")
        {
            // Measured with the blank's own size and weight, to take off just what was added to x.
            x -= measurer.Measure(" ", line[^1].Size, line[^1].Bold);
            line.RemoveAt(line.Count - 1);
        }
    }

    // Neighbouring tokens of one style become one run, so the renderer draws words, not letters.
    private static IEnumerable<PlacedRun> Merge(List<PlacedRun> line)
    {
        // The first token of a group supplies X for the merged run, which relies on tokens being
        // stored in order and side by side.
        PlacedRun? open = null;
        var text = new System.Text.StringBuilder();
        foreach (var run in line)
        {
            if (open is { } o && o.Size == run.Size && o.Bold == run.Bold && o.Color == run.Color)
            {
                text.Append(run.Text);
                continue;
            }

            if (open is { } done)
            {
                yield return done with { Text = text.ToString() };
            }

            open = run;
            text.Clear().Append(run.Text);
        }

        if (open is { } last)
        {
            yield return last with { Text = text.ToString() };
        }
    }
}
