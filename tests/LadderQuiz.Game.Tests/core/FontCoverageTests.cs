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
                        i++;
                    }

                    if (!FontCoverage.Covers(codepoint))
                    {
                        missing.TryAdd(codepoint, Path.GetRelativePath(RepoPaths.Assets, file));
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, string.Join(", ", missing.Select(m => $"U+{m.Key:X4} in {m.Value}")));
    }
}
