using System.Collections;
using System.Globalization;
using System.Text;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Questions;

/// <summary>
/// Draws the question of a level from the bank the player's language calls for, keeps it as the current
/// question, and hands out its answers freshly shuffled with the position of the correct one. Every purpose
/// has its own generator, made once (the source choice and the built-in draws share <see cref="rand"/>), so
/// no draw follows from another; a question comes again only once the rest of its level has been asked
/// (<see cref="RecentQuestions"/>). Bank files are read by <see cref="BankFileReader"/>.
/// </summary>
public sealed partial class Parser : Component
{
    private const int AnswerCount = 4;

    private static readonly Dictionary<string, string> BankFileCodes = new(StringComparer.Ordinal)
    {
        ["German"] = "de",
        ["USA"] = "us",
        ["English"] = "gb",
        ["French"] = "fr",
        ["Spanish"] = "es",
        [PlayerPrefsController.NoLanguageSelected] = "gb",
    };

    public static Parser? Instance
    {
        get => GameContext.Current.Instances.Get<Parser>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public string? mQuestionText { get; set; }

    /// <summary>Slot 0 is a placeholder; slots 1..4 hold the answers, slot 1 the correct one.</summary>
    public string[] mAnswerTexts { get; set; } = ["0", "a", "b", "c", "d"];

    public string correctAnsw { get; set; } = "";

    public int correct_index { get; private set; }

    public Random rand { get; private set; } = new(0);

    public int question_id { get; set; }

    public bool isCallback { get; set; }

    public string callBackQuestion { get; set; } = "";

    private question[]? _records;

    /// <summary>A bank file chosen at start and not read yet: it is read after the first frame, or when first asked for.</summary>
    private string? _unread;

    /// <summary>The records of the loaded bank file, or null before one is loaded.</summary>
    public question[]? question_array
    {
        get
        {
            ReadChosenBankFile();
            return _records;
        }

        set
        {
            _unread = null;
            _records = value;
        }
    }

    /// <summary>The file the records came from, for log lines.</summary>
    public string? LoadedBankFile { get; private set; }

    private Random? _bankFileRandom;
    private Random? _shuffleRandom;

    private Random BankFileRandom => _bankFileRandom ??= DrawRandom.Create("bank-file draw");

    private Random ShuffleRandom => _shuffleRandom ??= DrawRandom.Create("answer shuffle");

    /// <summary>A record of a bank file.</summary>
#pragma warning disable CS8981 // The record type keeps the lower-case name the bank tools know it by.
    public sealed class question
#pragma warning restore CS8981
    {
        public int id { get; set; }

        public string Question { get; set; } = "";

        public string Answer1 { get; set; } = "";

        public string Answer2 { get; set; } = "";

        public string Answer3 { get; set; } = "";

        public string Answer4 { get; set; } = "";

        public int difficulty { get; set; }

        public int correctAnswer { get; set; }

        public string percent { get; set; } = "";

        internal string Answer(int slot) => slot switch
        {
            1 => Answer1,
            2 => Answer2,
            3 => Answer3,
            _ => Answer4,
        };
    }

    protected override void Start()
    {
        Instance = this;
        rand = DrawRandom.Create("question source");
        OpenFromNotification();
        StartCoroutine(CreateNotification(), nameof(CreateNotification));

        // The menu shows nothing of the bank file: it is read once the first frame is on the screen (or at the first
        // question, should that come sooner), so the window appears without waiting for it.
        if (BankFileCodes.TryGetValue(PlayerPrefsController.getLocalization(), out var code))
        {
            LoadedBankFile = "db/" + code;
            _unread = LoadedBankFile;
            StartCoroutine(ReadAfterFirstFrame(), nameof(ReadAfterFirstFrame));
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Draws the question of ladder level <paramref name="lvl"/> and makes it the current one.</summary>
    public void parseQuestion(int lvl)
    {
        if (isCallback)
        {
            ReadRow(callBackQuestion);
            isCallback = false;
            return;
        }

        var language = PlayerPrefsController.getLocalization();
        if (language == "Russian")
        {
            DrawFromRows(Question.Bank, lvl);
            return;
        }

        var r = rand.Next(4);
        if (r == 0 && language is "USA" or "English")
        {
            DrawFromRows(QuestionXmass.Bank, lvl);
            return;
        }

        DrawFromBankFile(lvl);
    }

    /// <summary>The four answers in a fresh order; sets <see cref="correctAnsw"/> and <see cref="correct_index"/>.</summary>
    public List<string> getAnswers()
    {
        var answers = new List<string>(AnswerCount);
        for (var slot = 1; slot <= AnswerCount; slot++)
        {
            answers.Add(mAnswerTexts.Length > slot ? mAnswerTexts[slot] : "");
        }

        correctAnsw = answers[0];
        Shuffle(answers, ShuffleRandom);
        var correctHash = StringHash.Of(correctAnsw);
        for (var i = 0; i < answers.Count; i++)
        {
            // The last equal position wins, and the index is not reset first.
            if (StringHash.Of(answers[i]) == correctHash)
            {
                correct_index = i;
            }
        }

        return answers;
    }

    public int getCorrectIndex() => correct_index;

    public int correctHash() => StringHash.Of(correctAnsw);

    public string? getQuestionText() => mQuestionText;

    /// <summary>Fisher–Yates with every swap drawn first and applied afterwards, from the runtime's shared generator.</summary>
    public static void Shuffle(List<string> list) => Shuffle(list, Random.Shared);

    /// <summary>Fisher–Yates with every swap drawn first from <paramref name="random"/> and applied afterwards.</summary>
    public static void Shuffle(List<string> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        var swaps = new List<(int R, int N)>();
        var n = list.Count;
        while (n > 1)
        {
            var r = random.Next(n);
            n--;
            swaps.Add((r, n));
        }

        foreach (var (r, k) in swaps)
        {
            (list[r], list[k]) = (list[k], list[r]);
        }
    }

    public static string[] getTextQuestion(int level) => Question.ForLevel(level);

    public static string[] getXmassQuestion(int level) => QuestionXmass.ForLevel(level);

    /// <summary>Loads the bank file of the stored language; Russian uses the built-in bank and loads none.</summary>
    public void chackBase()
    {
        if (BankFileCodes.TryGetValue(PlayerPrefsController.getLocalization(), out var code))
        {
            parseJsonDB(code);
        }
    }

    /// <summary>Reads "db/&lt;value&gt;" and replaces the loaded records with its valid ones.</summary>
    public void parseJsonDB(string value)
    {
        var resource = "db/" + value;
        question_array = BankFileReader.Load(resource);
        LoadedBankFile = resource;
    }

    private IEnumerator ReadAfterFirstFrame()
    {
        yield return null;
        yield return null;
        ReadChosenBankFile();
    }

    private void ReadChosenBankFile()
    {
        if (_unread is { } resource)
        {
            _unread = null;
            _records = BankFileReader.Load(resource);
        }
    }

    /// <summary>The usable records of a bank file's text (see <see cref="BankFileReader.Read"/>).</summary>
    public static question[] ReadBankFile(string fileName, string json) => BankFileReader.Read(fileName, json);

    /// <summary>Parses every row of the built-in Russian bank and logs each level's questions (a content check).</summary>
    public void checkAllQuestion()
    {
        for (var level = 1; level <= RowBank.Levels; level++)
        {
            var line = new StringBuilder();
            line.Append(level.ToString(CultureInfo.InvariantCulture)).Append(" / ").Append(Ladder.Levels.ToString(CultureInfo.InvariantCulture)).Append("  :");
            foreach (var row in getTextQuestion(level))
            {
                ReadRow(row);
                line.Append("   |   ").Append(mQuestionText)
                    .Append("a:").Append(mAnswerTexts[1]).Append("b:").Append(mAnswerTexts[2])
                    .Append("c:").Append(mAnswerTexts[3]).Append("d:").Append(mAnswerTexts[4]);
            }

            Log.Write(line.ToString());
        }
    }

    /// <summary>Makes a question row the current question; a row without "@" changes nothing.</summary>
    internal void ReadRow(string row)
    {
        var at = row.IndexOf('@', StringComparison.Ordinal);
        if (at < 0)
        {
            return;
        }

        mQuestionText = row[..at];
        mAnswerTexts = row[at..].Split('@');
    }

    private void DrawFromRows(RowBank bank, int lvl)
    {
        var level = Ladder.BuiltInLevel(lvl);
        var rows = bank.Level(level);
        if (rows.Length == 0)
        {
            var nearest = NearestLevel(level, l => bank.Level(l).Length > 0);
            if (nearest is null)
            {
                if (bank != QuestionXmass.Bank)
                {
                    Log.Error($"Bank {bank.Name} has no questions; drawing from the holiday bank");
                    DrawFromRows(QuestionXmass.Bank, lvl);
                }
                else
                {
                    Log.Error("No question bank has any question; the question stays as it was");
                }

                return;
            }

            Log.Write($"Bank {bank.Name} has no level {level}; drawing from level {nearest}");
            level = nearest.Value;
            rows = bank.Level(level);
        }

        var i = RecentQuestions.Draw(bank.Name, level, rows.Length, rand);
        question_id = i;
        ReadRow(rows[i]);
    }

    private void DrawFromBankFile(int lvl)
    {
        var records = question_array ?? [];
        var candidates = records.Where(q => q.difficulty == lvl).ToList();
        if (candidates.Count == 0)
        {
            var present = records.Select(q => q.difficulty).ToHashSet();
            var nearest = NearestLevel(lvl, present.Contains, maxLevel: Math.Max(RowBank.Levels, present.DefaultIfEmpty(0).Max()));
            if (nearest is null)
            {
                Log.Error($"No questions in {LoadedBankFile ?? "any bank file"}; drawing from the holiday bank");
                DrawFromRows(QuestionXmass.Bank, lvl);
                return;
            }

            Log.Write($"{LoadedBankFile} has no questions of level {lvl}; drawing from level {nearest}");
            candidates = [.. records.Where(q => q.difficulty == nearest)];
        }

        var bankName = (LoadedBankFile ?? "db/none").Replace('/', '_');
        var i = RecentQuestions.Draw(bankName, candidates[0].difficulty, candidates.Count, BankFileRandom);
        question_id = i;
        UseRecord(candidates[i]);
    }

    /// <summary>Makes a bank-file record the current question, its correct answer moved into slot 1.</summary>
    internal void UseRecord(question record)
    {
        mQuestionText = record.Question;
        mAnswerTexts = ["0", record.Answer1, record.Answer2, record.Answer3, record.Answer4];
        correctAnsw = mAnswerTexts[record.correctAnswer];
        if (record.correctAnswer != 1)
        {
            (mAnswerTexts[1], mAnswerTexts[record.correctAnswer]) = (mAnswerTexts[record.correctAnswer], mAnswerTexts[1]);
        }
    }

    /// <summary>The level closest to <paramref name="level"/> that has questions, the lower one first on a tie.</summary>
    private static int? NearestLevel(int level, Func<int, bool> hasQuestions, int maxLevel = RowBank.Levels)
    {
        for (var distance = 1; distance <= maxLevel; distance++)
        {
            foreach (var candidate in new[] { level - distance, level + distance })
            {
                if (candidate >= 1 && candidate <= maxLevel && hasQuestions(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
