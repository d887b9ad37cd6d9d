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

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.999)]
    public void A_bank_file_cut_short_keeps_every_whole_record_before_the_cut(double cutAt)
    {
        var records = Enumerable.Range(1, 40).Select(i => Record(i, 1 + (i % 4))).ToList();
        var json = "{\"questions\":[" + string.Join(",", records) + "]}";
        var cut = (int)(json.Length * cutAt);
        var whole = 0;
        for (var end = json.IndexOf('{', 1); end >= 0; end = json.IndexOf('{', end + 1))
        {
            if (json.IndexOf('}', end) < cut)
            {
                whole++;
            }
        }

        var read = Parser.ReadBankFile("db/cut.json", json[..cut]);

        Assert.Equal(Enumerable.Range(1, whole), read.Select(r => r.id));
        var error = Assert.Single(_errors);
        Assert.StartsWith($"db/cut.json: not a valid bank file after record {whole}", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_record_is_rejected_and_the_records_after_it_are_kept()
    {
        var json = $$"""{"questions":[{{Record(1, 1)}},{"id":"two","Question":3},7,{{Record(4, 2)}}]}""";
        Assert.Equal([1, 4], Parser.ReadBankFile("db/mixed.json", json).Select(r => r.id));
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Matches("^db/mixed.json: record [23] rejected: ", e));
    }

    [Fact]
    public void Garbage_is_quoted_short_with_its_control_characters_escaped()
    {
        var garbage = "\u001b[2J\u0007" + new string('x', 5000) + "\n\r";
        Assert.Empty(Parser.ReadBankFile("db/garbage.json", garbage));
        Assert.Empty(Parser.ReadBankFile("db/garbage.json", "{\"questions\":[{\"Question\":\"" + garbage.Replace("\n", "\\n", StringComparison.Ordinal) + "\"}]}"));
        Assert.Empty(Parser.ReadBankFile("db/garbage.json", "{\"questions\":[" + garbage + "]}"));

        Assert.NotEmpty(_errors);
        Assert.All(_errors, e =>
        {
            Assert.InRange(e.Length, 1, 400);
            Assert.DoesNotContain(e, char.IsControl);
        });
    }

    [Fact]
    public void A_bank_file_with_a_byte_order_mark_or_bytes_that_are_not_utf8_loads_as_its_text_reads()
    {
        var root = Directory.CreateTempSubdirectory("lq-bank-").FullName;
        try
        {
            Engine.GameContext.Current.ResourcesRoot = root;
            Directory.CreateDirectory(Path.Combine(root, "db"));
            var json = System.Text.Encoding.UTF8.GetBytes($$"""{"questions":[{{Record(1, 3)}},{{Record(2, 1, a1: "Straße")}}]}""");
            File.WriteAllBytes(Path.Combine(root, "db", "bom.json"), [.. System.Text.Encoding.UTF8.Preamble, .. json]);
            var sharpS = System.Text.Encoding.UTF8.GetBytes("ß");
            var at = json.AsSpan().IndexOf(sharpS);
            File.WriteAllBytes(Path.Combine(root, "db", "latin1.json"), [.. json[..at], 0xDF, .. json[(at + sharpS.Length)..]]);

            Assert.Equal(["W", "Straße"], BankFileReader.Load("db/bom").Select(r => r.Answer1));
            Assert.Equal(["W", "Stra\uFFFDe"], BankFileReader.Load("db/latin1").Select(r => r.Answer1));
            Assert.Empty(_errors);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Quoting_escapes_and_cuts()
    {
        Assert.Equal("a\\u001bb\\nc", LogText.Quote("a\u001bb\nc"));
        Assert.Equal(new string('y', 200) + "… (201 characters)", LogText.Quote(new string('y', 201)));
    }
}
