/*
 * Times the ways questions reach the game: building a bank from shipped resources, splitting row
 * text, reading a JSON bank and parsing one question with its answers. Setup prepares all inputs,
 * so generating text stays outside the timings. Work that touches resources or game state runs
 * inside the one shared context.
 */
using BenchmarkDotNet.Attributes;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Questions;
using LadderQuiz.Testing;

namespace LadderQuiz.Benchmarks;

/// <summary>Loading the banks and drawing questions.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class QuestionBenchmarks
{
    private string[] _generatedLevels = [];
    private string _bankFile = "";
    private readonly GameContext _context = new("bench") { ResourcesRoot = RepoPaths.Assets };
    private Parser _parser = null!;

    [GlobalSetup]
    public void Setup()
    {
        using var scope = _context.Enter();
        PlayerPrefs.Store = new MemoryPreferenceStore();
        PlayerPrefsController.setLocalization("Russian");
        // Falls back to 1,500 generated questions when the resource is absent, so the benchmark
        // runs either way.
        _bankFile = Resources.LoadText("db/us") ?? Generated1500();

        // A bank the size of the full Russian one: 4,877 rows, about 840 KB.
        int[] counts = [378, 407, 410, 389, 477, 406, 391, 364, 282, 331, 311, 254, 179, 167, 131];
        // One string per level, one row per line: the question, then the correct answer, then
        // three wrong ones, each followed by @.
        _generatedLevels = [.. counts.Select((n, level) => string.Join('\n', Enumerable.Range(0, n).Select(i =>
            $"Вопрос номер {i} уровня {level + 1}: какой ответ правильный в этом довольно длинном вопросе?@Правильный ответ {i}@Неверный ответ один@Неверный ответ два@Неверный ответ три@")))];
        _parser = new Parser();
        // parseQuestion is given no bank, so the generated one is installed here before it is
        // timed.
        Question.Bank = RowBank.FromLevels("generated", [.. _generatedLevels.Select(t => RowBank.ReadRows("generated", t))]);
    }

    [Benchmark]
    public int LoadShippedRussianBank()
    {
        using var scope = _context.Enter();
        return new RowBank("russian").TotalRows;
    }

    [Benchmark]
    public int IndexGeneratedRussianBank() => _generatedLevels.Sum(t => RowBank.ReadRows("generated", t).Length);

    [Benchmark]
    public int ReadBankFileOf1500()
    {
        using var scope = _context.Enter();
        return Parser.ReadBankFile("db/us.json", _bankFile).Length;
    }

    [Benchmark]
    public int ParseQuestionAndGetAnswers()
    {
        using var scope = _context.Enter();
        _parser.parseQuestion(5);
        return _parser.getAnswers().Count;
    }

    /// <summary>
    /// Remainders spread the values evenly: i = 15 gives difficulty 1 and i = 16 gives 2, so each
    /// of 15 difficulties gets 100 questions.
    /// </summary>
    private static string Generated1500() =>
        "{\"questions\":[" + string.Join(",", Enumerable.Range(1, 1500).Select(i =>
            $$"""{"id":{{i}},"Question":"Generated question {{i}}?","Answer1":"A","Answer2":"B","Answer3":"C","Answer4":"D","difficulty":{{1 + (i % 15)}},"correctAnswer":{{1 + (i % 4)}},"percent":""}""")) + "]}";
}
