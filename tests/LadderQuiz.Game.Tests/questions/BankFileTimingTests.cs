using LadderQuiz.Engine.Storage;
using LadderQuiz.Questions;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Questions;

/// <summary>
/// The stored language's bank file is not read before the first frame (the menu shows nothing of it): it is read in
/// the frames after, or at the first question should that come sooner, and only once.
/// </summary>
public sealed class BankFileTimingTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("lq-bank-timing-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    // Two good level-1 records and one the reader rejects, so each reading of the file leaves one error line.
    private HeadlessGame StartInEnglish()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "db"));
        File.WriteAllText(Path.Combine(_assets, "db", "gb.json"), """
            {"questions": [
              {"id": 1, "Question": "Timing one?", "Answer1": "A1", "Answer2": "B1", "Answer3": "C1", "Answer4": "D1", "difficulty": 1, "correctAnswer": 1, "percent": ""},
              {"id": 2, "Question": "Timing two?", "Answer1": "A2", "Answer2": "B2", "Answer3": "C2", "Answer4": "D2", "difficulty": 1, "correctAnswer": 1, "percent": ""},
              {"id": 3, "Question": "Broken?", "Answer1": "A3", "Answer2": "B3", "Answer3": "C3", "Answer4": "D3", "difficulty": 1, "correctAnswer": 9, "percent": ""}
            ]}
            """);
        var preferences = new MemoryPreferenceStore();
        preferences.SetString("language", "English");
        var game = new HeadlessGame(preferences, fixtureQuestions: false);

        // The scene is built; what the game reads from here on comes from the small folder.
        game.Context.ResourcesRoot = _assets;
        return game;
    }

    private static int Readings(HeadlessGame game) => game.Errors.Count(e => e.Contains("gb.json: record id 3 rejected", StringComparison.Ordinal));

    [Fact]
    public void The_file_is_read_in_the_frames_after_the_first_and_only_once()
    {
        using var game = StartInEnglish();
        game.Step();
        Assert.Equal("db/gb", Parser.Instance!.LoadedBankFile);
        Assert.Equal(0, Readings(game));

        game.Step(3);
        Assert.Equal(1, Readings(game));
        Assert.Equal(2, Parser.Instance.question_array!.Length);
        game.Step(3);
        Assert.Equal(1, Readings(game));
    }

    [Fact]
    public void A_question_asked_in_the_first_frame_comes_from_the_file_read_there_and_then()
    {
        using var game = StartInEnglish();
        game.Step();

        // Drawn until the holiday bank's share (one draw in four for English) leaves the file's turn.
        for (var i = 0; i < 40 && Parser.Instance!.mQuestionText is not ("Timing one?" or "Timing two?"); i++)
        {
            Parser.Instance.parseQuestion(1);
        }

        Assert.Contains(Parser.Instance!.mQuestionText, new[] { "Timing one?", "Timing two?" });
        Assert.Equal(1, Readings(game));
        game.Step(5);
        Assert.Equal(1, Readings(game));
    }
}
