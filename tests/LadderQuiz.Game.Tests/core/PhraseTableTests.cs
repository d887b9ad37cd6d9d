using System.Reflection;
using System.Text.Json;
using LadderQuiz.Core;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class PhraseTableTests
{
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
        var keys = typeof(Phrases).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        var table = Table(language);
        Assert.Empty(keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(keys));
        Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        // Only the notification title is a format, with exactly one {0}; every other text is shown as it stands.
        Assert.All(table.Where(kv => kv.Key != Phrases.notification_title), kv => Assert.DoesNotContain("{", kv.Value, StringComparison.Ordinal));
        var title = table[Phrases.notification_title];
        Assert.Equal(1, title.Split("{0}").Length - 1);
        Assert.DoesNotContain("{", title.Replace("{0}", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }
}
