using LadderQuiz.Core;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Questions;
using LadderQuiz.Testing;
using Xunit.Abstractions;

namespace LadderQuiz.Game.Tests.Questions;

/// <summary>
/// Where the right answer lands must follow from nothing a player can see: not from which question came
/// up, not from the draw before. Each check tallies the position of the right answer against the quarter
/// of its level's list the question stands in, and asks for every position near 25 % and the two
/// independent (a chi-square test on the 4×4 table).
/// </summary>
public sealed class DrawFairnessTests
{
    // 99.9 % point of the chi-square distribution with 9 degrees of freedom.
    private const double ChiSquareLimit = 27.88;

    private readonly ITestOutputHelper _output;

    public DrawFairnessTests(ITestOutputHelper output)
    {
        _output = output;
        TestContexts.Enter(nameof(DrawFairnessTests));
    }

    public static TheoryData<string> Banks => ["db/de", "db/us", "db/gb", "db/fr", "db/es", "russian", "holiday"];

    [Theory]
    [MemberData(nameof(Banks))]
    public void Every_question_of_a_shipped_bank_puts_its_right_answer_anywhere_alike(string bank)
    {
        // All shuffles within one millisecond: the fault this guards against made them all alike.
        TickSource.Milliseconds = static () => 1234;
        var parser = new Parser();
        var table = new int[4, 4];
        foreach (var (index, count, makeCurrent) in Questions(bank))
        {
            makeCurrent(parser);
            var answers = parser.getAnswers();
            Assert.Equal(parser.correctAnsw, answers[parser.correct_index]);
            table[Quarter(index, count), parser.correct_index]++;
        }

        AssertFair(bank, table);
    }

    [Theory]
    [InlineData("French", "same millisecond")]
    [InlineData("French", "a new millisecond per question")]
    [InlineData("Russian", "same millisecond")]
    [InlineData("Russian", "a new millisecond per question")]
    [InlineData("English", "a new millisecond per question")]
    public void Drawn_questions_put_their_right_answer_anywhere_whatever_was_drawn(string language, string ticks)
    {
        var tick = 5000;
        TickSource.Milliseconds = () => tick;
        PlayerPrefsController.setLocalization(language);
        var parser = new Parser();
        parser.parseJsonDB(language == "French" ? "fr" : "gb");
        var table = new int[4, 4];
        for (var draw = 0; draw < 6000; draw++)
        {
            var level = 1 + (draw % RowBank.Levels);
            parser.parseQuestion(level);
            parser.getAnswers();
            table[Quarter(parser.question_id, LevelSize(parser, language, level)), parser.correct_index]++;
            if (ticks != "same millisecond")
            {
                tick++;
            }
        }

        AssertFair($"{language}, {ticks}", table);
    }

    // The size of the list the current question was drawn from: its level of the built-in bank, of the bank file, or of the holiday bank.
    private static int LevelSize(Parser parser, string language, int level) =>
        language == "Russian" ? Question.ForLevel(level).Length
        : parser.question_array!.Any(q => q.difficulty == level && q.Question == parser.mQuestionText) ? parser.question_array!.Count(q => q.difficulty == level)
        : QuestionXmass.ForLevel(level).Length;

    private static int Quarter(int index, int count) => count <= 0 ? 0 : Math.Min(3, index * 4 / count);

    /// <summary>Every question of a bank in order: its index within its level, the level's size, and how to make it current.</summary>
    private static IEnumerable<(int Index, int Count, Action<Parser> MakeCurrent)> Questions(string bank)
    {
        if (bank.StartsWith("db/", StringComparison.Ordinal))
        {
            var records = BankFileReader.Load(bank);
            Assert.NotEmpty(records);
            foreach (var level in records.GroupBy(r => r.difficulty))
            {
                var list = level.ToList();
                for (var i = 0; i < list.Count; i++)
                {
                    var record = list[i];
                    yield return (i, list.Count, p => p.UseRecord(record));
                }
            }

            yield break;
        }

        var rows = new RowBank(bank);
        for (var level = 1; level <= RowBank.Levels; level++)
        {
            var list = rows.Level(level);
            for (var i = 0; i < list.Length; i++)
            {
                var row = list[i];
                yield return (i, list.Length, p => p.ReadRow(row));
            }
        }
    }

    private void AssertFair(string what, int[,] table)
    {
        var total = 0;
        var byPosition = new int[4];
        var byQuarter = new int[4];
        for (var q = 0; q < 4; q++)
        {
            for (var p = 0; p < 4; p++)
            {
                total += table[q, p];
                byPosition[p] += table[q, p];
                byQuarter[q] += table[q, p];
            }
        }

        var chi = 0.0;
        for (var q = 0; q < 4; q++)
        {
            for (var p = 0; p < 4; p++)
            {
                var expected = byQuarter[q] * (double)byPosition[p] / total;
                if (expected > 0)
                {
                    chi += Math.Pow(table[q, p] - expected, 2) / expected;
                }
            }
        }

        var shares = byPosition.Select(n => n / (double)total).ToArray();
        _output.WriteLine($"{what}: {total} questions; A {shares[0]:P1}, B {shares[1]:P1}, C {shares[2]:P1}, D {shares[3]:P1}; chi-square against the index quarter {chi:F1}");

        // Four standard deviations of a share of 25 % over this many questions.
        var tolerance = 4 * Math.Sqrt(0.25 * 0.75 / total);
        Assert.All(shares, share => Assert.InRange(share, 0.25 - tolerance, 0.25 + tolerance));
        Assert.InRange(chi, 0, ChiSquareLimit);
    }
}
