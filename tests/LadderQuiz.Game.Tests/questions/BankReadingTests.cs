using LadderQuiz.Engine.Logging;
using LadderQuiz.Questions;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Questions;

public sealed class BankReadingTests : IDisposable
{
    private readonly List<string> _errors = [];

    public BankReadingTests()
    {
        TestContexts.Enter(nameof(BankReadingTests));
        Log.AddListener(Capture);
    }

    public void Dispose() => Log.RemoveListener(Capture);

    private void Capture(LogEntry entry)
    {
        if (entry.Kind == LogKind.Error)
        {
            _errors.Add(entry.Text);
        }
    }

    private static string Record(int id, int correct, string a1 = "W", string a2 = "X", string a3 = "Y", string a4 = "Z", int difficulty = 1) =>
        $$"""{"id":{{id}},"Question":"Q{{id}}?","Answer1":"{{a1}}","Answer2":"{{a2}}","Answer3":"{{a3}}","Answer4":"{{a4}}","difficulty":{{difficulty}},"correctAnswer":{{correct}},"percent":""}""";

    [Fact]
    public void Rows_with_and_without_the_trailing_at_read_alike_and_keep_their_blanks()
    {
        var parser = new Parser();
        parser.ReadRow("Ученье свет, а не ученье ...?@Тьма@Тень@Всему голова@Плохо@");
        var withAt = parser.mAnswerTexts[1..5];
        parser.ReadRow("Ученье свет, а не ученье ...?@Тьма@Тень@Всему голова@Плохо");
        Assert.Equal(withAt, parser.mAnswerTexts[1..5]);

        parser.ReadRow("Question?@right @wrong@wrong 2@wrong 3@");
        Assert.Equal("right ", parser.mAnswerTexts[1]);
        parser.ReadRow("no separator at all");
        Assert.Equal("Question?", parser.mQuestionText);
    }

    [Fact]
    public void Level_files_skip_blank_lines_and_reject_incomplete_rows_by_line()
    {
        var rows = RowBank.ReadRows("banks/x/level01.txt", "A?@1@2@3@4@\r\n\nB?@1@2@\nC?@1@2@3@4\n");
        Assert.Equal(["A?@1@2@3@4@", "C?@1@2@3@4"], rows);
        Assert.Equal(["banks/x/level01.txt:3: question row rejected: fewer than four answers"], _errors);
    }

    [Fact]
    public void Bank_files_keep_file_order_and_reject_unusable_records_by_id()
    {
        var json = $$"""{"questions":[{{Record(1, 3)}},{{Record(2, 5)}},{{Record(3, 1, a2: "")}},{{Record(4, 4, difficulty: 2)}},{{Record(5, 0)}}]}""";
        var records = Parser.ReadBankFile("db/xx.json", json);

        Assert.Equal([1, 4], records.Select(r => r.id));
        Assert.Equal("Y", records[0].Answer(records[0].correctAnswer));
        Assert.Equal(
        [
            "db/xx.json: record id 2 rejected: correctAnswer 5 is not 1..4",
            "db/xx.json: record id 3 rejected: an answer is missing or empty",
            "db/xx.json: record id 5 rejected: correctAnswer 0 is not 1..4",
        ], _errors);
    }

    [Theory]
    [InlineData("{\"questions\":[{\"id\":1,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"questions\":\"nope\"}")]
    public void A_file_that_is_not_a_bank_gives_no_records_and_an_error(string json)
    {
        Assert.Empty(Parser.ReadBankFile("db/broken.json", json));
        Assert.Single(_errors, e => e.StartsWith("db/broken.json: not a valid bank file", StringComparison.Ordinal));
    }

    [Fact]
    public void Json_helper_round_trips_the_wrapper()
    {
        var records = Parser.ReadBankFile("db/a.json", $$"""{"questions":[{{Record(7, 2)}}]}""");
        var compact = JsonHelper.ToJson(records);
        var pretty = JsonHelper.ToJson(records, true);
        Assert.StartsWith("{\"questions\":[{\"id\":7", compact, StringComparison.Ordinal);
        Assert.Contains('\n', pretty);
        Assert.Equal("X", JsonHelper.FromJson<Parser.question>(pretty)[0].Answer2);
    }
}
