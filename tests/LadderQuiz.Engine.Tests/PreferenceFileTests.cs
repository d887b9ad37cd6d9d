/*
 * Exercises FilePreferenceStore against real files in a temporary folder that Dispose deletes. Set
 * calls change a store in memory and Save carries them to disk, so a restart or a second window is
 * imitated by building another store on the same path. The tests cover round trips, a failed save,
 * corrupt content, merging between stores and entries set aside. Where logged errors matter, a
 * TestScene is opened before the store, purely to capture them.
 */
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Engine.Tests;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lq-prefs-").FullName;

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        var store = new FilePreferenceStore(FilePath);
        // The values sit at awkward edges: the lowest int, a fraction with no exact binary form,
        // and non-Latin text with quotes that JSON has to escape.
        store.SetInt("count", int.MinValue);
        store.SetFloat("volume", 0.8f);
        store.SetString("language", "Русский \"quoted\"");
        Assert.True(store.Save());

        var reloaded = new FilePreferenceStore(FilePath);
        Assert.Equal(int.MinValue, reloaded.GetInt("count"));
        Assert.Equal(0.8f, reloaded.GetFloat("volume"));
        Assert.Equal("Русский \"quoted\"", reloaded.GetString("language"));
        // "volume" was stored as the float 0.8, so reading it as an int gives the caller's default
        // of 7 and not a truncated 0.
        Assert.Equal(7, reloaded.GetInt("volume", 7));
        // Save writes to a temporary file beside the target first; after a success none may be
        // left behind.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_keeps_the_previous_file()
    {
        using var capture = new TestScene();
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("wins", 1);
        store.Save();

        store.SetInt("wins", 2);
        // The hook runs inside Save, before the old file is replaced. An exception there must not
        // escape: Save logs its message and returns false.
        store.BeforeReplace = () => throw new IOException("power lost");
        Assert.False(store.Save());

        // A fresh store knows only what is on disk, so reading 1 proves that the failed save of 2
        // left the old file whole.
        var afterCrash = new FilePreferenceStore(FilePath);
        Assert.Equal(1, afterCrash.GetInt("wins"));
        Assert.Contains(capture.Errors, e => e.Contains("power lost", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"wins\":{\"type\":\"int\",\"value\":3}")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"values\":{\"wins\":{\"type\":\"dragon\",\"value\":3}}}")]
    [InlineData("")]
    [InlineData("{\"values\":{\"wins\":{\"value\":3}}}")]
    [InlineData("{\"values\":{\"wins\":{\"type\":\"int\",\"value\":99999999999}}}")]
    public void A_corrupt_file_gives_defaults_an_error_line_and_is_kept_aside(string content)
    {
        using var capture = new TestScene();
        File.WriteAllText(FilePath, content);

        // The contents range from cut-off JSON, plain words and an empty file to well-formed JSON
        // with an unknown type, no type, or 99999999999, which is above the int maximum of
        // 2147483647. The cut-off case is not salvaged, even though its "wins" entry is complete.
        var store = new FilePreferenceStore(FilePath);

        Assert.False(store.HasKey("wins"));
        Assert.Contains(capture.Errors, e => e.Contains(FilePath, StringComparison.Ordinal));
        // The copy must match the bad content exactly, so a later save over the main file does not
        // destroy what could still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
    }

    [Fact]
    public void A_missing_file_gives_defaults_without_errors()
    {
        using var capture = new TestScene();
        // The "nested" folder does not exist yet either: loading treats that as a plain first
        // start, and the Save below has to create the folder.
        var store = new FilePreferenceStore(Path.Combine(_dir, "nested", "preferences.json"));
        Assert.Equal(3, store.GetInt("countdown", 3));
        Assert.Empty(capture.Errors);
        store.SetInt("countdown", 2);
        Assert.True(store.Save());
    }

    [Fact]
    public void Two_windows_saving_to_one_file_keep_each_others_values()
    {
        var first = new FilePreferenceStore(FilePath);
        // Both stores are opened before either one saves, so the second starts without the first
        // one's 5000. Its Save must therefore merge with the file as it is now, not write out only
        // its own view.
        var second = new FilePreferenceStore(FilePath);
        first.SetInt("TOTAL_MONEY_WIN", 5000);
        Assert.True(first.Save());
        second.SetInt("GAMES_PLAYED", 3);
        Assert.True(second.Save());

        var reopened = new FilePreferenceStore(FilePath);
        Assert.Equal(5000, reopened.GetInt("TOTAL_MONEY_WIN"));
        Assert.Equal(3, reopened.GetInt("GAMES_PLAYED"));
        // The merge works in both directions: after saving, the second store also holds the value
        // that it found in the file.
        Assert.Equal(5000, second.GetInt("TOTAL_MONEY_WIN"));

        // A deletion must win over the merge. If Save simply took back keys found in the file,
        // DeleteAll would have no effect.
        second.DeleteAll();
        Assert.True(second.Save());
        Assert.False(new FilePreferenceStore(FilePath).HasKey("TOTAL_MONEY_WIN"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_save_with_nothing_changed_writes_nothing_and_a_repeated_value_keeps_another_windows_change()
    {
        var first = new FilePreferenceStore(FilePath);
        first.SetString("language", "English");
        first.SetFloat("volume", 0.7f);
        Assert.True(first.Save());
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Moving the timestamp back five minutes makes a rewrite visible, however quickly the next
        // save follows.
        File.SetLastWriteTimeUtc(FilePath, written.AddMinutes(-5));

        // A start that stores the values already held, then quits: the file is not touched.
        var restarted = new FilePreferenceStore(FilePath);
        restarted.SetString("language", "English");
        restarted.SetFloat("volume", 0.7f);
        Assert.True(restarted.Save());
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(FilePath));

        // Another window changes the volume meanwhile; this one repeating the old value does not undo that,
        // while a value this one really changes is saved.
        var other = new FilePreferenceStore(FilePath);
        other.SetFloat("volume", 0.2f);
        Assert.True(other.Save());
        // This store still holds 0.7 from its start, so setting 0.7 is no change and the 0.2 in
        // the file survives the save. Only the language differs from what it held, so only that is
        // written over.
        restarted.SetFloat("volume", 0.7f);
        restarted.SetString("language", "German");
        Assert.True(restarted.Save());
        var reopened = new FilePreferenceStore(FilePath);
        Assert.Equal(0.2f, reopened.GetFloat("volume"));
        Assert.Equal("German", reopened.GetString("language"));
    }

    /// <summary>
    /// Builds one entry of the "values" object. The value goes in as raw JSON, so a text must bring
    /// its own quotes and a malformed value can be passed as it is: ("STAT_1", "int", "1") gives
    /// "STAT_1":{"type":"int","value":1}.
    /// </summary>
    private static string Entry(string key, string type, string value) => "\"" + key + "\":{\"type\":\"" + type + "\",\"value\":" + value + "}";

    [Fact]
    public void One_unreadable_entry_is_set_aside_and_kept_while_every_other_entry_stays()
    {
        using var capture = new TestScene();
        var statistics = Enumerable.Range(1, 12).Select(i => Entry($"STAT_{i}", "int", $"{i}"));
        // Valid JSON, but an object where an int belongs, so the file parses as a whole and only
        // this entry fails.
        var broken = Entry("TOTAL_MONEY_WIN", "int", "{\"oops\":1}");
        var content = "{\"version\":1,\"values\":{" + string.Join(",", statistics.Append(broken)) + "}}";
        File.WriteAllText(FilePath, content);

        var store = new FilePreferenceStore(FilePath);
        Assert.Equal(Enumerable.Range(1, 12), Enumerable.Range(1, 12).Select(i => store.GetInt($"STAT_{i}")));
        Assert.False(store.HasKey("TOTAL_MONEY_WIN"));
        Assert.Equal(["TOTAL_MONEY_WIN"], store.SetAsideKeys);
        Assert.Single(capture.Errors, e => e.Contains(FilePath, StringComparison.Ordinal) && e.Contains("TOTAL_MONEY_WIN", StringComparison.Ordinal));
        // The copy holds the complete file, including the twelve entries that loaded well.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // Saving something else writes the unreadable entry back as it stood …
        store.SetInt("STAT_1", 100);
        Assert.True(store.Save());
        // Blanks and line breaks are stripped first, so the check does not depend on how the store
        // indents its JSON.
        Assert.Contains("\"TOTAL_MONEY_WIN\":{\"type\":\"int\",\"value\":{\"oops\":1}}", File.ReadAllText(FilePath).Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Equal(100, new FilePreferenceStore(FilePath).GetInt("STAT_1"));

        // … until the game sets that key.
        store.SetInt("TOTAL_MONEY_WIN", 500);
        Assert.True(store.Save());
        var reopened = new FilePreferenceStore(FilePath);
        Assert.Equal(500, reopened.GetInt("TOTAL_MONEY_WIN"));
        Assert.Empty(reopened.SetAsideKeys);
    }

    [Theory]
    [InlineData("string", "\"1008000\"", 1008000)]
    [InlineData("int", "\"1008000\"", 1008000)]
    [InlineData("string", "\" 42 \"", 42)]
    [InlineData("string", "\"a lot\"", 0)]
    public void A_number_stored_as_a_text_reads_as_that_number(string type, string value, int expected)
    {
        // The float entry is there to show that a text in place of a number does not disturb its
        // neighbour. Blanks around the digits are ignored, so " 42 " reads as 42, while "a lot"
        // has no number in it and gives 0.
        File.WriteAllText(FilePath, "{\"version\":1,\"values\":{" + Entry("TOTAL_MONEY_WIN", type, value) + "," + Entry("VOLUME", "float", "0.25") + "}}");
        var store = new FilePreferenceStore(FilePath);
        Assert.Equal(expected, store.GetInt("TOTAL_MONEY_WIN"));
        Assert.Equal(0.25f, store.GetFloat("VOLUME"));
    }
}
