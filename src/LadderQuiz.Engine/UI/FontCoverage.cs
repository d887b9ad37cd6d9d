namespace LadderQuiz.Engine.UI;

/// <summary>
/// The characters the game's fonts are loaded with (the renderer needs an explicit list: without one only ASCII
/// loads). The font subset of tools/fonts/subset-fonts.sh holds the same ranges; a test checks that every
/// character in the shipped texts is covered.
/// </summary>
public static class FontCoverage
{
    public static readonly IReadOnlyList<(int First, int Last)> Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x24F), (0x300, 0x36F), (0x400, 0x45F), (0x1E00, 0x1EFF), (0x200B, 0x200B), (0x2010, 0x2027),
        (0x202F, 0x203A), (0x2044, 0x2044), (0x2070, 0x209F), (0x20AC, 0x20AC), (0x2116, 0x2116), (0x2122, 0x2122),
        (0x2190, 0x2193), (0x2212, 0x2212), (0x2605, 0x2606), (0x2713, 0x2713), (0x2717, 0x2717),
    ];

    public static int[] Codepoints() => [.. Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1))];

    public static bool Covers(int codepoint) => codepoint is '\n' or '\r' || Ranges.Any(r => codepoint >= r.First && codepoint <= r.Last);
}
