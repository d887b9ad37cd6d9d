/*
 * Checks how Parser picks a question, lays out its answers and avoids repeats. The tests replace
 * the static banks, preference store and tick source with small known ones, then call
 * parseQuestion and read the question and answers left in the parser's fields. The first class
 * covers sources, answer slots, shuffling and fallbacks. The second covers the memory of recent
 * questions, which lives in the preferences and so carries over from one parser to the next.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Questions;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Questions;

public sealed class ParserTests
{
    private readonly Parser _parser = new();
    /// <summary>
    /// Goes up with each read of the tick source, so no two reads within a test return the same
    /// time.
    /// </summary>
    private int _tick;

    public ParserTests()
    {
        // The banks, preferences and tick source set here are this test's own game's.
        TestContexts.Enter(nameof(ParserTests));
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Question.Bank = QuestionFixtures.Ladder("russian");
        QuestionXmass.Bank = RowBank.FromLevels("holiday", [.. Enumerable.Range(1, 15).Select(l => new[] { $"Holiday {l}?@Snow@Rain@Sun@Fog@" })]);
        TickSource.Milliseconds = () => _tick++;
        _parser.question_array = Parser.ReadBankFile("db/t.json", BankFile());
    }

    /// <summary>
    /// One record per level, named after it, so a drawn text reveals its source and level. Answer 4
    /// is correct, which makes the parser move "Z" into slot one.
    /// </summary>
    private static string BankFile() =>
        "{\"questions\":[" + string.Join(",", Enumerable.Range(1, 15).Select(level =>
            $$"""{"id":{{level}},"Question":"File {{level}}?","Answer1":"W","Answer2":"X","Answer3":"Y","Answer4":"Z","difficulty":{{level}},"correctAnswer":4,"percent":""}""")) + "]}";

    /// <summary>
    /// The language stays set afterwards, and the parser still holds the last question drawn, which
    /// some tests go on to inspect.
    /// </summary>
    private List<string> Draw(string language, int level, int times)
    {
        PlayerPrefsController.setLocalization(language);
        var questions = new List<string>();
        for (var i = 0; i < times; i++)
        {
            _parser.parseQuestion(level);
            questions.Add(_parser.mQuestionText!);
        }

        return questions;
    }

    [Theory]
    [InlineData("Russian", 0, 0, 400)]
    [InlineData("German", 0, 400, 0)]
    [InlineData("French", 0, 400, 0)]
    [InlineData("Spanish", 0, 400, 0)]
    [InlineData("no_language_selected", 0, 400, 0)]
    [InlineData("English", 100, 300, 0)]
    [InlineData("USA", 100, 300, 0)]
    public void Each_language_draws_from_its_sources(string language, int holiday, int file, int builtIn)
    {
        var drawn = Draw(language, 3, 400);
        // The slack scales with the holiday share: for English 60 to 140 holiday and 260 to 340
        // file questions pass, while an expected 0 leaves no slack and must match exactly.
        Assert.InRange(drawn.Count(q => q == "Holiday 3?"), holiday * 0.6, holiday * 1.4);
        Assert.InRange(drawn.Count(q => q == "File 3?"), file - (holiday * 0.4), file + (holiday * 0.4));
        Assert.Equal(builtIn, drawn.Count(q => q.StartsWith("Question 3", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bank_check_logs_every_level_in_one_line()
    {
        var lines = new List<string>();
        void Capture(Engine.Logging.LogEntry e) => lines.Add(e.Text);
        Engine.Logging.Log.AddListener(Capture);
        _parser.checkAllQuestion();
        Engine.Logging.Log.RemoveListener(Capture);

        Assert.Equal(15, lines.Count);
        Assert.Equal(
            "1 / 15  :   |   Question 1 one?a:Right 1b:Wrong 1.1c:Wrong 1.2d:Wrong 1.3   |   Question 1 two?a:Right 1b:Wrong 1.1c:Wrong 1.2d:Wrong 1.3",
            lines[0]);
    }

    [Fact]
    public void A_record_with_the_fourth_answer_correct_is_swapped_into_slot_one()
    {
        Draw("French", 5, 1);
        // The correct answer trades places with the first: W, X, Y, Z with answer 4 correct
        // becomes Z, X, Y, W.
        Assert.Equal(["Z", "X", "Y", "W"], _parser.mAnswerTexts[1..5]);
        var answers = _parser.getAnswers();
        Assert.Equal("Z", answers[_parser.correct_index]);
        Assert.Equal(StringHash.Of("Z"), _parser.correctHash());
    }

    /// <summary>
    /// The right answer is found again by its text, so with duplicates the later position counts:
    /// Twin, Other, Twin, Else gives index 2. Twenty shuffles bring up different orders.
    /// </summary>
    [Fact]
    public void Every_call_shuffles_anew_and_the_last_equal_answer_wins()
    {
        _parser.ReadRow("Same?@Twin@Twin@Other@Else@");
        for (var i = 0; i < 20; i++)
        {
            var answers = _parser.getAnswers();
            Assert.Equal(answers.LastIndexOf("Twin"), _parser.correct_index);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(0)]
    [InlineData(7)]
    public void Built_in_levels_outside_the_ladder_draw_from_level_seven(int level) =>
        Assert.All(Draw("Russian", level, 10), q => Assert.StartsWith("Question 7", q, StringComparison.Ordinal));

    [Fact]
    public void A_waiting_notification_question_is_asked_once_instead()
    {
        // The flag and the row belong together; the first draw uses them up, and the second
        // returns to the bank.
        _parser.isCallback = true;
        _parser.callBackQuestion = "From the notification?@Yes@No@Maybe@Never@";
        var drawn = Draw("Russian", 9, 2);
        Assert.Equal("From the notification?", drawn[0]);
        Assert.StartsWith("Question 9", drawn[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Shuffle_draws_its_swaps_first_then_applies_them()
    {
        // With bounds 4, 3, 2 drawn from one generator and applied in order, the result is a permutation.
        var random = new Random(42);
        // Each pair is a drawn index and the slot it swaps with: Next(4) gives 0 to 3 for slot 3,
        // then 0 to 2 for slot 2, then 0 or 1 for slot 1. The drawing order matters, since the
        // same seed must yield the same numbers in Shuffle.
        var pairs = new[] { (random.Next(4), 3), (random.Next(3), 2), (random.Next(2), 1) };
        var expected = new List<string> { "a", "b", "c", "d" };
        foreach (var (r, n) in pairs)
        {
            (expected[r], expected[n]) = (expected[n], expected[r]);
        }

        var list = new List<string> { "a", "b", "c", "d" };
        Parser.Shuffle(list, new Random(42));
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Missing_levels_fall_back_to_the_nearest_level_then_to_the_holiday_bank()
    {
        // Only level 4 holds a question, so a draw for level 12 has to reach down to it.
        Question.Bank = RowBank.FromLevels("sparse", [.. Enumerable.Range(1, 15).Select(l => l == 4 ? new[] { "Only four?@A@B@C@D@" } : Array.Empty<string>())]);
        Assert.Equal("Only four?", Draw("Russian", 12, 1)[0]);

        _parser.question_array = [.. _parser.question_array!.Where(q => q.difficulty == 1)];
        Assert.Equal("File 1?", Draw("German", 9, 1)[0]);

        // Without any file records, the holiday bank answers for the level asked, here 9.
        _parser.question_array = null;
        Assert.Equal("Holiday 9?", Draw("German", 9, 1)[0]);
    }
}

public sealed class RepeatTests
{
    /// <summary>
    /// Shared by all parsers of a test, so a second parser finds what the first one remembered.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();

    public RepeatTests()
    {
        TestContexts.Enter(nameof(RepeatTests));
        PlayerPrefs.Store = _store;
        TickSource.Milliseconds = static () => 7;
        // Level 1 gets ten questions and the other levels one each; the tests draw from level 1
        // only.
        Question.Bank = RowBank.FromLevels("russian", [.. Enumerable.Range(1, 15).Select(l =>
            Enumerable.Range(0, l == 1 ? 10 : 1).Select(i => $"Level {l} question {i}?@A@B@C@D@").ToArray())]);
        PlayerPrefsController.setLocalization("Russian");
    }

    private static List<string> Draw(Parser parser, int times) =>
        [.. Enumerable.Range(0, times).Select(_ => { parser.parseQuestion(1); return parser.mQuestionText!; })];

    [Fact]
    public void A_question_comes_again_only_after_its_whole_level_and_never_twice_running()
    {
        var parser = new Parser();
        var first = Draw(parser, 10);
        Assert.Equal(10, first.Distinct().Count());

        // The level starts over, without the question asked last.
        var second = Draw(parser, 10);
        Assert.NotEqual(first[^1], second[0]);
        Assert.Equal(10, second.Distinct().Count());
        Assert.Equal(first.Order(), second.Order());
    }

    [Fact]
    public void The_recent_questions_outlive_the_game_and_stay_bounded_by_the_level()
    {
        var asked = Draw(new Parser(), 6);

        // A new game (a new parser, the same stored preferences) goes on where the last one stopped.
        var later = Draw(new Parser(), 4);
        // Six of the ten were asked before, so the new parser's four draws must be exactly the
        // rest.
        Assert.Empty(later.Intersect(asked));

        Draw(new Parser(), 35);
        var stored = _store.GetString(RecentQuestions.Key("russian", 1));
        Assert.InRange(stored.Split(',').Length, 1, 10);
    }

    /// <summary>
    /// In the second row only 2 is an index of the ten questions, 0 to 9. It counts as recently
    /// asked, so nine draws bring up all the others and leave question 2 out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage,,-3,99,2")]
    public void An_unreadable_or_foreign_list_is_read_for_what_it_holds(string stored)
    {
        _store.SetString(RecentQuestions.Key("russian", 1), stored);
        var asked = Draw(new Parser(), 9);
        Assert.Equal(9, asked.Distinct().Count());
        Assert.Equal(stored.Contains('2', StringComparison.Ordinal), !asked.Contains("Level 1 question 2?"));
    }
}
