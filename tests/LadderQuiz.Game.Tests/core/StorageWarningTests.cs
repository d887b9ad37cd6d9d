/*
 * Checks the menu's storage warning with a real FilePreferenceStore, once on a folder that cannot
 * be created and once on a writable temporary one. Both tests hand the store to HeadlessGame, step
 * three frames and read the warning through Line. The failing case then starts a round to show
 * that play and the counters go on without the file.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class StorageWarningTests
{
    /// <summary>
    /// A disabled Text also gives an empty string, so a hidden line and a blank one compare equal.
    /// </summary>
    private static string Line(HeadlessGame game) =>
        game.Find("StorageWarning").Find("Text")!.GetComponent<Text>() is { Enabled: true } text ? text.Value : "";

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_in_one_menu_line_and_the_game_plays_on()
    {
        // /proc takes no new folders, whoever runs the test (a read-only folder does not stop root).
        var folder = "/proc/ladderquiz-" + Guid.NewGuid().ToString("N");
        using var game = new HeadlessGame(new FilePreferenceStore(Path.Combine(folder, "preferences.json")));
        game.Step(3);
        Assert.Equal($"Progress cannot be saved: {folder} is read-only", Line(game));

        game.Click("PlayButton");
        game.RunFor(1);
        Assert.True(game.Find("GameScreen").ActiveSelf);
        Assert.Equal(1, PlayerPrefsController.getStastisticValue(PrefsOptions.GAMES_PLAYED));
    }

    [Fact]
    public void While_saving_works_the_line_is_hidden()
    {
        var folder = Directory.CreateTempSubdirectory("lq-writable-").FullName;
        try
        {
            using var game = new HeadlessGame(new FilePreferenceStore(Path.Combine(folder, "preferences.json")));
            game.Step(3);
            Assert.Equal("", Line(game));
        }
        finally
        {
            // The game is disposed when the try block ends, so the folder goes only after that.
            Directory.Delete(folder, recursive: true);
        }
    }
}
