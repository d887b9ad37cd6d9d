/*
 * Checks that the shipped texts can be drawn with the shipped fonts. One test walks the text
 * folders and asks FontCoverage about each character; the other compares the set FontCoverage
 * claims with the characters really present in each font file, in both directions. Cmap supplies
 * that second set by reading the font's own character table, so the comparison does not rest on
 * FontCoverage itself.
 */
using System.Buffers.Binary;
using LadderQuiz.Engine.UI;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class FontCoverageTests
{
    [Fact]
    public void Every_character_of_the_shipped_texts_is_loaded_with_the_fonts()
    {
        var missing = new SortedDictionary<int, string>();
        foreach (var folder in new[] { "banks", "db", "i18n" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, folder), "*", SearchOption.AllDirectories))
            {
                var text = File.ReadAllText(file);
                for (var i = 0; i < text.Length; i++)
                {
                    var codepoint = char.ConvertToUtf32(text, i);
                    if (char.IsSurrogatePair(text, i))
                    {
                        // A surrogate pair is one character in two chars; without this step the
                        // next pass would start on its low half and ConvertToUtf32 would throw.
                        i++;
                    }

                    if (!FontCoverage.CanShow(codepoint))
                    {
                        // TryAdd keeps the first file found for each character, so the failure
                        // text names one place per missing character.
                        missing.TryAdd(codepoint, Path.GetRelativePath(RepoPaths.Assets, file));
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, string.Join(", ", missing.Select(m => $"U+{m.Key:X4} in {m.Value}")));
    }

    [Theory]
    [InlineData("NotoSans-Regular.ttf")]
    [InlineData("NotoSans-Bold.ttf")]
    public void The_fonts_have_a_letter_for_every_character_the_game_counts_as_drawable(string font)
    {
        var inFont = Cmap(File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "fonts", font)));
        var claimed = FontCoverage.Codepoints();

        var lacking = claimed.Where(c => !inFont.Contains(c)).ToArray();
        Assert.True(lacking.Length == 0, "not in the font: " + string.Join(" ", lacking.Select(c => $"U+{c:X4}")));
        // Control characters below 0x20 may be mapped in the font without being counted as
        // drawable.
        Assert.All(inFont.Where(c => c >= 0x20), c => Assert.True(FontCoverage.Covers(c), $"U+{c:X4} is in the font but not loaded"));
        Assert.Equal("–10 °C", FontCoverage.ForDisplay("\u221210 °C"));
    }

    // The characters of a TrueType font's Unicode character map (format 4, as the subset tool writes it).
    private static HashSet<int> Cmap(byte[] font)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        int U32(int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        // The table directory starts at byte 12 with 16 bytes per table; the offset stands 8 bytes
        // into the record.
        var cmap = Enumerable.Range(0, U16(4)).Select(i => 12 + (16 * i))
            .Where(at => font.AsSpan(at, 4).SequenceEqual("cmap"u8)).Select(at => U32(at + 8)).Single();
        // Platform 3 with encoding 1 is the Windows Unicode map; its offset counts from the start
        // of the cmap table.
        var table = Enumerable.Range(0, U16(cmap + 2)).Select(i => cmap + 4 + (8 * i))
            .Where(at => U16(at) == 3 && U16(at + 2) == 1).Select(at => cmap + U32(at + 4)).Single();
        Assert.Equal(4, U16(table));

        var segments = U16(table + 6) / 2;
        var ends = table + 14;
        // Two padding bytes separate the end codes from the start codes.
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        var result = new HashSet<int>();
        for (var s = 0; s < segments; s++)
        {
            // The closing segment ends at 0xFFFF. Stopping there matters because c is a ushort and
            // would wrap to 0 and loop forever.
            for (var c = U16(starts + (2 * s)); c <= U16(ends + (2 * s)) && c != 0xFFFF; c++)
            {
                var rangeOffset = U16(rangeOffsets + (2 * s));
                // With no range offset the glyph is c plus the delta modulo 65536: 65 + 65500
                // gives 29. Otherwise the offset counts from its own position in the table, and a
                // stored 0 means no glyph, so no delta is added.
                var glyph = rangeOffset == 0 ? c + U16(deltas + (2 * s))
                    : U16(rangeOffsets + (2 * s) + rangeOffset + (2 * (c - U16(starts + (2 * s))))) is var g and not 0 ? g + U16(deltas + (2 * s)) : 0;
                if ((glyph & 0xFFFF) != 0)
                {
                    result.Add(c);
                }
            }
        }

        return result;
    }
}
