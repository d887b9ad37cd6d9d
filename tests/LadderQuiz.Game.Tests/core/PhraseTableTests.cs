/*
 * Compares each language's phrase file with the constants in Phrases, so that no language lacks a
 * text or carries a stray one. Keys are gathered by reflection, which brings a newly added
 * constant under the check without a change here.
 */
using System.Reflection;
using System.Text.Json;
using LadderQuiz.Core;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class PhraseTableTests
{
    // Texts filled in with one value have exactly one {0}; every other text is shown as it stands.
    private static readonly HashSet<string> Formats = [Phrases.share_2, Phrases.share_3, Phrases.share_saved, Phrases.notification_title, Phrases.progress_read_only];

    private static Dictionary<string, string> Table(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(RepoPaths.Assets, "i18n", language + ".json")))!;

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    [InlineData("German")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void Every_phrase_key_has_a_text_in_every_language(string language)
    {
        // GetRawConstantValue works on constants only, so a public static field in Phrases that is
        // not const makes this throw.
        var keys = typeof(Phrases).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        var table = Table(language);
        Assert.Empty(keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(keys));
        Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        Assert.All(table, kv =>
        {
            var format = Formats.Contains(kv.Key);
            // Splitting on the placeholder yields one part more than its occurrences: "a {0} b"
            // gives two parts, so one. The next check rejects any other brace, such as {1}.
            Assert.Equal(format ? 1 : 0, kv.Value.Split("{0}").Length - 1);
            Assert.DoesNotContain("{", format ? kv.Value.Replace("{0}", "", StringComparison.Ordinal) : kv.Value, StringComparison.Ordinal);
        });
    }
}
