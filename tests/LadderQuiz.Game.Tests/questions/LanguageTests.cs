/*
 * Checks that the chosen language stays the same in four places: the stored preference, the
 * interface texts, the dropdown position and the question bank the parser loads. Most tests start
 * a headless game, with empty preferences and a given system language or with a value already
 * stored, and step it through start-up. They then read the outcome, some after changing the
 * language through the dropdown or LocalizatopnManager. The last tests call LanguageAt and Resolve
 * directly, without a game.
 */
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;
using LadderQuiz.Questions;
using LadderQuiz.Testing;
using LadderQuiz.Testing.Fakes;

namespace LadderQuiz.Game.Tests.Questions;

public sealed class LanguageTests
{
    /// <summary>A first start (nothing stored) on a machine whose system language is <paramref name="system"/>.</summary>
    private static HeadlessGame FirstStart(string system)
    {
        // The system language is set inside the build callback, before the scene is built, so
        // start-up code already finds it when it makes the first choice.
        var game = new HeadlessGame(fixtureQuestions: false, build: clock =>
        {
            ((FakeApplication)PlatformServices.Application).SystemLanguage = system;
            return Scene.GameSceneBuilder.Build(clock);
        });
        game.Step(3);
        return game;
    }

    private static HeadlessGame Start(string stored)
    {
        var preferences = new MemoryPreferenceStore();
        preferences.SetString("language", stored);
        var game = new HeadlessGame(preferences, fixtureQuestions: false);
        game.Step(3);
        return game;
    }

    private static Dropdown List => LocalizatopnManager.Instance!.languageDropdown!;

    /// <summary>
    /// A system language without a list entry, such as Ukrainian, is stored as English at position
    /// 1. Russian expects a null bank because its questions come from the built-in rows, so no bank
    /// file is loaded.
    /// </summary>
    [Theory]
    [InlineData("Ukrainian", "English", "English", 1, "db/gb")]
    [InlineData("German", "German", "German", 2, "db/de")]
    [InlineData("Russian", "Russian", "Russian", 0, null)]
    [InlineData("French", "French", "French", 4, "db/fr")]
    [InlineData("Spanish", "Spanish", "Spanish", 5, "db/es")]
    [InlineData("English", "English", "English", 1, "db/gb")]
    [InlineData(SystemLanguages.None, "English", "English", 1, "db/gb")]
    public void The_first_start_picks_the_language_from_the_system(string system, string stored, string texts, int position, string? bank)
    {
        using var game = FirstStart(system);
        Assert.Equal(stored, PlayerPrefsController.getLocalization());
        Assert.Equal(texts, PlatformServices.Localization.CurrentLanguage);
        Assert.Equal(position, List.Value);
        Assert.Equal(bank, Parser.Instance!.LoadedBankFile);
    }

    [Fact]
    public void German_texts_show_on_the_menu_after_the_automatic_choice()
    {
        using var game = FirstStart("German");
        Assert.Equal("Spielen", game.Find("PlayButton").Find("Label")!.RequireComponent<Text>().Value);
        Assert.Equal("Einstellungen", game.Find("SettingsDialog").Find("Title")!.Find("Text")!.RequireComponent<Text>().Value);
        Assert.DoesNotContain(game.Errors, e => e.Contains("Missing phrase", StringComparison.Ordinal));
    }

    [Fact]
    public void USA_shows_the_English_texts_and_loads_its_own_bank_and_English_afterwards_loads_the_British_one()
    {
        using var game = Start("German");
        Assert.Equal("German", PlatformServices.Localization.CurrentLanguage);
        game.RunFor(1.1);
        // Counted after 1.1 seconds, when the start-up scheduling of reminders is over, so later
        // differences come from the language changes alone.
        var cancels = game.Notifications.CancelCount;

        game.Click("SettingsButton");
        game.RunFor(0.4);
        game.Click("LanguageDropdown");
        game.Click("Dropdown List", "Option 3");
        Assert.Equal("USA", PlayerPrefsController.getLocalization());
        Assert.Equal("English", PlatformServices.Localization.CurrentLanguage);
        Assert.Equal("db/us", Parser.Instance!.LoadedBankFile);
        Assert.Equal(cancels + 1, game.Notifications.CancelCount);
        Assert.Equal("Settings", game.Find("SettingsDialog").Find("Title")!.Find("Text")!.RequireComponent<Text>().Value);

        LocalizatopnManager.Instance!.HandleInputData(1);
        Assert.Equal("db/gb", Parser.Instance.LoadedBankFile);
        Assert.Equal(cancels + 2, game.Notifications.CancelCount);
        Assert.Equal(1, List.Value);
    }

    [Fact]
    public void Choosing_the_stored_language_changes_nothing_and_Russian_keeps_the_old_bank_in_memory()
    {
        using var game = Start("German");
        game.RunFor(1.1);
        // Baselines from after start-up: choosing the stored language again must add no
        // cancellation and no log line.
        var (cancels, lines) = (game.Notifications.CancelCount, game.LogLines.Count);
        var records = Parser.Instance!.question_array;

        LocalizatopnManager.Instance!.setLocalization("German");
        game.Step();
        Assert.Equal(cancels, game.Notifications.CancelCount);
        Assert.Same(records, Parser.Instance.question_array);
        Assert.Equal(lines, game.LogLines.Count);

        LocalizatopnManager.Instance.HandleInputData(0);
        Assert.Equal("Russian", PlatformServices.Localization.CurrentLanguage);
        Assert.Equal("db/de", Parser.Instance.LoadedBankFile);
        // Reference equality shows that the records were neither reloaded nor cleared: Russian
        // draws from the built-in rows and leaves the loaded file alone.
        Assert.Same(records, Parser.Instance.question_array);
        Assert.Equal(0, List.Value);
    }

    /// <summary>
    /// Klingon is not in the list, so position 1 is shown, English replaces it in the preferences
    /// and one error is logged. USA is a list entry, so it stays stored and logs no such error.
    /// </summary>
    [Theory]
    [InlineData("Klingon", 1, "English", "db/gb")]
    [InlineData("", 1, "English", "db/gb")]
    [InlineData("USA", 3, "USA", "db/us")]
    public void A_stored_value_shows_at_its_position_and_a_foreign_one_is_repaired_to_the_English_shown(string stored, int position, string kept, string bank)
    {
        using var game = Start(stored);
        Assert.Equal(position, List.Value);

        // What the list shows is what is stored, and the questions come from that language's bank.
        Assert.Equal(kept, PlayerPrefsController.getLocalization());
        // The default "-" would surface if the key were missing, so this also shows that the value
        // is in the store.
        Assert.Equal(kept, game.Preferences.GetString("language", "-"));
        Assert.Equal(bank, Parser.Instance!.LoadedBankFile);
        Assert.Equal(kept == stored ? 0 : 1, game.Errors.Count(e => e.Contains("is not one of the list; using English", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Valid positions run from 0 to 5; the neighbours -1 and 6 give English instead of failing.
    /// </summary>
    [Theory]
    [InlineData(-1, "English")]
    [InlineData(0, "Russian")]
    [InlineData(3, "USA")]
    [InlineData(5, "Spanish")]
    [InlineData(6, "English")]
    public void List_positions_name_their_languages(int position, string language) =>
        Assert.Equal(language, LocalizatopnManager.LanguageAt(position));

    /// <summary>
    /// LC_ALL goes before LC_MESSAGES and LANG, and an empty value counts as unset: in the second
    /// row fr_FR wins over de_DE, in the fourth ru_RU is reached past an empty LC_ALL.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "German")]
    [InlineData(null, "fr_FR.UTF-8", "de_DE.UTF-8", "French")]
    [InlineData(null, null, "uk_UA.UTF-8", "Ukrainian")]
    [InlineData("", null, "ru_RU", "Russian")]
    [InlineData(null, null, "es", "Spanish")]
    [InlineData("C", null, "de_DE.UTF-8", SystemLanguages.None)] // C names no language: the culture decides (invariant here)
    [InlineData(null, null, "POSIX", SystemLanguages.None)]
    [InlineData(null, null, null, SystemLanguages.None)]
    public void The_system_language_comes_from_the_locale_variables(string? all, string? messages, string? lang, string expected)
    {
        // Resolve reads variables through this lookup, so the real environment plays no part. The
        // dictionary throws for a name it lacks, so asking for a fourth variable would fail the
        // test.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguages.Resolve(name => environment[name], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void With_no_locale_variable_the_culture_names_the_language()
    {
        Assert.Equal("Spanish", SystemLanguages.Resolve(_ => null, CultureInfo.GetCultureInfo("es-MX")));
    }
}
