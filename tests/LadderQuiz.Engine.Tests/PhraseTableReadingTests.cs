/*
 * Checks how PhraseTableLocalization copes with a German table that is damaged, partial or absent.
 * The constructor enters a test context, points its resources root at a fresh temporary folder and
 * writes a complete English table there, so a test only adds its own German file, if it wants one,
 * before it builds the localization. The outcome is read back through CurrentLanguage and Get, and
 * the collected log texts show whether a phrase was reported as missing.
 */
using LadderQuiz.Engine.Localization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Testing;

namespace LadderQuiz.Engine.Tests;

public sealed class PhraseTableReadingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("phrases").FullName;
    private readonly List<string> _errors = [];

    public PhraseTableReadingTests()
    {
        var context = TestContexts.Enter(nameof(PhraseTableReadingTests));
        context.ResourcesRoot = _root;
        Directory.CreateDirectory(Path.Combine(_root, "i18n"));
        File.WriteAllText(Path.Combine(_root, "i18n", "English.json"), """{"menu_title":"Ladder","play":"Play","quit":"Quit"}""");
        // Entries of whatever kind land here, so the later check for "Missing phrase" covers
        // warnings as well as errors.
        Log.AddListener(e => _errors.Add(e.Text));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("""{"menu_title":"Leiter","play":5,"quit":"Ende"}""", "Leiter", "Play", "Ende")]
    [InlineData("""{"menu_title":"Leiter","quit":"En""", "Leiter", "Play", "Quit")]
    [InlineData("""{"menu_title":"Leiter"}""", "Leiter", "Play", "Quit")]
    public void A_damaged_or_partial_table_gives_what_it_can_and_English_for_the_rest(string german, string title, string play, string quit)
    {
        // In the first case "play" holds a number, so that one phrase falls back to "Play". In the
        // second the text breaks off inside "quit", yet the title before the break must still be
        // used.
        File.WriteAllText(Path.Combine(_root, "i18n", "German.json"), german);
        var phrases = new PhraseTableLocalization(["English", "German"], "German");

        Assert.Equal("German", phrases.CurrentLanguage);
        Assert.Equal([title, play, quit], [phrases.Get("menu_title"), phrases.Get("play"), phrases.Get("quit")]);
        Assert.DoesNotContain(_errors, e => e.StartsWith("Missing phrase", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_table_leaves_the_English_one_in_use()
    {
        // No German.json was written, so the current language itself changes to English, unlike a
        // damaged table, which stays selected.
        var phrases = new PhraseTableLocalization(["English", "German"], "German");
        Assert.Equal("English", phrases.CurrentLanguage);
        Assert.Equal("Ladder", phrases.Get("menu_title"));
    }
}
