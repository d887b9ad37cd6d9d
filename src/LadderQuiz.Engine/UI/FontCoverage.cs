namespace LadderQuiz.Engine.UI;

/// <summary>
/// The characters the game's fonts have letters for (the renderer needs an explicit list: without one only ASCII
/// loads). These are the ranges the shipped subset of tools/fonts/subset-fonts.sh really holds: the script asks
/// for a few symbols more (arrows, stars, ticks, the minus sign) that Noto Sans does not have, so the game draws
/// those as shapes or shows a look-alike (<see cref="ForDisplay"/>). A test checks that every character in the
/// shipped texts can be shown.
/// </summary>
public static class FontCoverage
{
    public static readonly IReadOnlyList<(int First, int Last)> Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x24F), (0x300, 0x36F), (0x400, 0x45F), (0x1E00, 0x1EFF), (0x200B, 0x200B), (0x2010, 0x2027),
        (0x202F, 0x203A), (0x2044, 0x2044), (0x2070, 0x2071), (0x2074, 0x208E), (0x2090, 0x209C), (0x20AC, 0x20AC),
        (0x2116, 0x2116), (0x2122, 0x2122),
    ];

    // Characters the fonts lack, shown as the look-alike they do have: the minus sign as an en dash.
    private const char Minus = '\u2212';
    private const char EnDash = '\u2013';

    public static int[] Codepoints() => [.. Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1))];

    /// <summary>Whether the fonts have a letter for the character.</summary>
    public static bool Covers(int codepoint) => codepoint is '\n' or '\r' || Ranges.Any(r => codepoint >= r.First && codepoint <= r.Last);

    /// <summary>Whether the character shows as itself or as its look-alike.</summary>
    public static bool CanShow(int codepoint) => codepoint == Minus || Covers(codepoint);

    /// <summary>The text with every character the fonts lack but have a look-alike for replaced by that look-alike.</summary>
    public static string ForDisplay(string text) =>
        text.Contains(Minus, StringComparison.Ordinal) ? text.Replace(Minus, EnDash) : text;
}
