/*
 * Checks the bank linter by feeding it small banks that are clean or carry a planned defect, then
 * comparing the findings. Lint builds such a bank in memory from a kind and a short text: Expand
 * unfolds the text, and either fifteen level files or a JSON file of CleanRecord objects go to
 * BankLinter. Tests about folders and reviewed entries write to a temporary directory instead,
 * call LintAssets on it and delete it in a finally block. One test runs LintAssets on the
 * repository's own assets. The static bank definitions ask for one question per level, so fifteen
 * questions make a full bank.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace LadderQuiz.BankLint.Tests;

public sealed partial class BankLinterTests
{
    /// <summary>
    /// Has to stand above the definitions that use it: static fields are initialized in the order
    /// of the text, so further down it would still be null when they read it.
    /// </summary>
    private static readonly int[] s_onePerLevel = Enumerable.Repeat(1, BankDefinition.Levels).ToArray();
    /// <summary>
    /// With the exact counts replaced, one row per level is a complete bank, and a second row on
    /// level 1 breaks the count rule.
    /// </summary>
    private static readonly BankDefinition s_holiday = BankDefinition.Holiday with { ExactCounts = s_onePerLevel };
    private static readonly BankDefinition s_russian = BankDefinition.Russian with { ExactCounts = s_onePerLevel };
    /// <summary>
    /// A bank file gets a lower bound per level, not an exact count, so 60 records with four per
    /// level fit as well as fifteen.
    /// </summary>
    private static readonly BankDefinition s_gb = BankDefinition.BankFile("gb") with { MinPerLevel = 1 };
    /// <summary>
    /// {0} takes the record id. The patterns keep to the typography of their language, such as the
    /// no-break space before the French question mark, so that the fourteen untouched records raise
    /// no finding of their own.
    /// </summary>
    private static readonly Dictionary<string, (BankDefinition Bank, string Question)> s_recordKinds = new()
    {
        ["record"] = (s_gb, "Question {0}?"),
        ["fr"] = (BankDefinition.BankFile("fr") with { MinPerLevel = 1 }, "Question {0}\u00A0?"),
        ["de"] = (BankDefinition.BankFile("de") with { MinPerLevel = 1 }, "Frage {0}?"),
        ["es"] = (BankDefinition.BankFile("es") with { MinPerLevel = 1 }, "¿Pregunta {0}?"),
    };

    // Kinds: "row" and "ru" are the whole level-1 file of the holiday and the Russian bank (the other levels hold one
    // clean row each); "latin1" is a holiday row written in Latin-1; "record" holds properties that replace those of the
    // first of fifteen clean gb.json records (null removes one); "fr", "de" and "es" do the same in those bank files;
    // "json" is the whole gb.json.
    // In texts ' stands for " and ~N~ for N letters x.
    [Theory]
    [InlineData("row", "Which bird is on many Christmas cards?@robin@eagle@ostrich@penguin@\n", null)]
    [InlineData("row", "Q~268~?@~58~@b@c@d@\n", null)]
    [InlineData("row", "Q~269~?@a@b@c@d@\n", Rules.QuestionLength)]
    [InlineData("row", "Q?@~59~@b@c@d@\n", Rules.AnswerLength)]
    [InlineData("row", "Q?@a@b@c@\n", Rules.RowShape)]
    [InlineData("row", "Q?@a@b@c@d@e@\n", Rules.RowShape)]
    [InlineData("row", "Q?@a@b@c@d\n", Rules.TrailingAt)]
    [InlineData("row", "Q?@a@b@c@d@", Rules.FinalNewline)]
    [InlineData("row", "Q?@a@b@c@d@\n\n", Rules.EmptyLine)]
    [InlineData("row", "Q?@a@b@c@d@\nR?@a@b@c@d@\n", Rules.Count)]
    [InlineData("row", "Q?@a@b@c@d@\r\n", Rules.LineEnds)]
    [InlineData("row", "\uFEFFQ?@a@b@c@d@\n", Rules.Encoding)]
    [InlineData("latin1", "Caf\u00e9?@a@b@c@d@\n", Rules.Encoding)]
    [InlineData("row", "Q?@a@@c@d@\n", Rules.Empty)]
    [InlineData("row", "Q?@a@b@ @d@\n", Rules.Empty)]
    [InlineData("row", "Q?@Holly@b@holly@d@\n", Rules.SameAnswers)]
    [InlineData("row", " Q?@a@b@c@d@\n", Rules.Blank)]
    [InlineData("row", "Q?@a@b@c @d@\n", Rules.Blank)]
    [InlineData("row", "Q <b>now</b>?@a@b@c@d@\n", Rules.Markup)]
    [InlineData("row", "Q?@<color=red>a@b@c@d@\n", Rules.Markup)]
    [InlineData("row", "Is 3 < 4 and 5 > 2?@yes@no@never@both@\n", null)]
    [InlineData("row", "Q\tnow?@a@b@c@d@\n", Rules.Control)]
    [InlineData("row", "Question 2?@w@x@y@z@\n", Rules.Duplicate)]
    [InlineData("row", "question   2!@w@x@y@z@\n", Rules.Duplicate)]
    [InlineData("row", "Who brings presents in Russia?@Дед Мороз@Santa@Père Noël@Befana@\n", Rules.Script)]
    [InlineData("row", "Who brings gifts in France?@Père Noël@Sinterklaas@Jultomten@Olentzero@\n", null)]
    [InlineData("ru", "Кто написал «Войну и мир»?@Лев Толстой@Фёдор Достоевский@Антон Чехов@Иван Тургенев@\n", null)]
    [InlineData("ru", "В каком веке жил Пётр I?@XVIII@XVII@XIX@XVI@\n", null)]
    [InlineData("ru", "Формула поваренной соли?@NaCl@KCl@H2O@CO2@\n", null)]
    [InlineData("ru", "Что обозначает Fe в таблице Менделеева?@железо@фтор@свинец@фосфор@\n", null)]
    [InlineData("ru", "Предел скорости в городе?@60 km/h@90 км/ч@110 км/ч@130 км/ч@\n", null)]
    [InlineData("ru", "Which river flows through Moscow?@Москва@Нева@Волга@Ока@\n", Rules.Script)]
    [InlineData("ru", "Столица Франции?@Paris@Лондон@Берлин@Рим@\n", Rules.Script)]
    [InlineData("ru", "Кто написал «Вoйну и мир»?@Лев Толстой@Фёдор Достоевский@Антон Чехов@Иван Тургенев@\n", Rules.Script)]
    [InlineData("ru", "Вопрос?@USA@два@три@четыре@\n", Rules.Script)]
    [InlineData("record", "{}", null)]
    [InlineData("record", "{'Question':'Where is the Tower of London?','Answer1':'on the Thames'}", null)]
    [InlineData("record", "{'Question':'Which symbol is @?'}", Rules.AtSign)]
    [InlineData("record", "{'Answer3':'two\\nlines'}", Rules.LineBreak)]
    [InlineData("record", "{'Question':'Q~199~?'}", Rules.QuestionLength)]
    [InlineData("record", "{'Answer4':'~46~'}", Rules.AnswerLength)]
    [InlineData("record", "{'Answer2':'A'}", Rules.SameAnswers)]
    [InlineData("record", "{'Answer1':'Лондон'}", Rules.Script)]
    [InlineData("record", "{'Question':'Question 2?'}", Rules.Duplicate)]
    [InlineData("record", "{'id':2}", Rules.Id)]
    [InlineData("record", "{'id':'1'}", Rules.Field)]
    [InlineData("record", "{'id':null}", Rules.Field)]
    [InlineData("record", "{'Answer4':null}", Rules.Field)]
    [InlineData("record", "{'Question':7}", Rules.Field)]
    [InlineData("record", "{'percent':null}", Rules.Field)]
    [InlineData("record", "{'percent':0}", Rules.Field)]
    [InlineData("record", "{'answer1':'a'}", Rules.Field)]
    [InlineData("record", "{'difficulty':0}", Rules.Difficulty)]
    [InlineData("record", "{'difficulty':16}", Rules.Difficulty)]
    [InlineData("record", "{'difficulty':2}", Rules.Count)]
    [InlineData("record", "{'difficulty':1.5}", Rules.Field)]
    [InlineData("record", "{'correctAnswer':5}", Rules.CorrectAnswer)]
    [InlineData("record", "{'correctAnswer':0}", Rules.CorrectAnswer)]
    // Giveaways: the correct answer or a word of it of five letters or more in the question, shared by no wrong answer.
    [InlineData("row", "Which Disney film features a mermaid named Ariel?@The Little Mermaid@Tangled@Moana@Frozen@\n", Rules.Giveaway)]
    [InlineData("row", "Which city hosts the Indianapolis 500?@Indianapolis@Daytona@Detroit@Charlotte@\n", Rules.Giveaway)]
    [InlineData("row", "Which comet appears on the Bayeux Tapestry?@Halley's Comet@Comet Encke@Hale-Bopp@Swift-Tuttle@\n", null)]
    [InlineData("row", "Which travels faster, light or sound?@light@sound@both alike@neither@\n", null)]
    [InlineData("row", "Complete the saying: 'An eye for an eye, a tooth for a ...'@tooth@nail@hand@foot@\n", null)]
    [InlineData("row", "An eye for an eye, a tooth for a …?@tooth@nail@hand@foot@\n", null)]
    [InlineData("ru", "Какая река течёт через Воронеж?@Воронеж@Дон@Ока@Хопёр@\n", Rules.Giveaway)]
    [InlineData("ru", "Как правильно пишется это слово?@Кофе@Coffee@Кафе@Кофэ@\n", Rules.Giveaway)]
    [InlineData("fr", "{'Question':'Quel mot s’écrit avec un accent grave\u00A0?','Answer1':'où','Answer2':'ou','Answer3':'uo','Answer4':'oou'}", Rules.Giveaway)]
    [InlineData("ru", "Какой зверёк — герой мультфильма «Ёжик в тумане»?@Ежик@Заяц@Медвежонок@Лошадка@\n", Rules.Giveaway)]
    [InlineData("fr", "{'Question':'Quel mot s’écrit avec un accent grave\u00A0?','Answer1':'où','Answer2':'là','Answer3':'çà','Answer4':'dès'}", null)]
    // Typography of the bank's language.
    [InlineData("fr", "{'Question':'Qui a écrit « Candide » ?'}", Rules.Typography)]
    [InlineData("fr", "{'Question':'Qui a écrit «\u00A0Candide\u00A0»?'}", Rules.Typography)]
    [InlineData("fr", "{'Question':'Qui a écrit «\u00A0Candide\u00A0»\u00A0?'}", null)]
    [InlineData("fr", "{'Question':'Qui a écrit «\u202FCandide\u202F»\u202F?'}", Rules.Typography)]
    [InlineData("fr", "{'Question':'Que se passe-t-il à 14:30, vraiment\u00A0?!'}", null)]
    [InlineData("de", "{'Question':'Wer schrieb „Faust“?'}", null)]
    [InlineData("de", "{'Question':'Wer schrieb \\'Faust\\'?'}", Rules.Typography)]
    [InlineData("de", "{'Question':'Wer schrieb “Faust”?'}", Rules.Typography)]
    [InlineData("de", "{'Question':'Wer schrieb „Faust?'}", Rules.Typography)]
    [InlineData("es", "{'Question':'¿Quién escribió «Don Quijote»? ¡Dilo!'}", null)]
    [InlineData("es", "{'Question':'Quién escribió «Don Quijote»?'}", Rules.Typography)]
    [InlineData("es", "{'Question':'¿Quién escribió «Don Quijote?'}", Rules.Typography)]
    [InlineData("es", "{'Question':'¿Quién escribió \\'Don Quijote\\'?'}", Rules.Typography)]
    [InlineData("row", "Who wrote 'Emma'?@Jane Austen@b@c@d@\nWho wrote “Persuasion”?@Jane Austen@b@c@d@\n", Rules.Typography)]
    // A word of facts that change wants a reviewed entry.
    [InlineData("row", "Who holds the current record for the mile?@Hicham El Guerrouj@b@c@d@\n", Rules.ChangingFact)]
    [InlineData("json", "{'questions':[", Rules.Json)]
    [InlineData("json", "{'items':[]}", Rules.Json)]
    [InlineData("json", "[]", Rules.Json)]
    [InlineData("json", "{'questions':[7]}", Rules.Field)]
    public void Each_fixture_breaks_only_its_rule(string kind, string fixture, string? rule)
    {
        var result = Lint(kind, fixture);

        // A rule broken in several places, such as a duplicate reported at both ends, is listed
        // once.
        var rules = result.Findings.Select(f => f.Rule).Distinct().ToList();
        // A null rule marks a fixture that must give no finding at all. Such cases pin the limits
        // from the permitted side: Q~268~? passes where Q~269~? does not.
        if (rule is null)
        {
            Assert.True(rules.Count == 0, string.Join("\n", result.Findings));
        }
        else
        {
            // Passes when the expected rule is among those found. Other rules may be broken as
            // well, and the message prints the findings in full.
            Assert.True(rules.Contains(rule), $"expected \"{rule}\", got:\n{string.Join("\n", result.Findings)}");
        }
    }

    [Fact]
    public void Findings_name_the_file_and_the_line_or_record_id()
    {
        // Row 2 has the answer a twice, and two rows are one more than allowed. The first finding
        // belongs to a line and shows its number; the count belongs to the whole file and shows a
        // dash there.
        var rows = Lint("row", "A?@a@b@c@d@\nB?@a@a@c@d@\n").Findings;
        Assert.Contains("banks/holiday/level01.txt:2: same answers: answers 1 and 2 are both \"a\"", rows.Select(f => f.ToString()));
        Assert.Contains(rows, f => f.ToString() == "banks/holiday/level01.txt:-: count: level 1 has 2 rows (exactly 1 wanted)");

        // The finding shows the id that the record carries, 99, not its position, 1. As it is the
        // single finding, a jump in the ids breaks no rule.
        var records = Lint("record", "{'id':99,'Answer2':'A'}").Findings;
        Assert.Equal("db/gb.json:id 99: same answers: answers 1 and 2 are both \"A\"", Assert.Single(records).ToString());

        // The first record takes id 3 but keeps the text "Question 1?", because CleanRecord filled
        // in the question before the id was replaced. So the third record clashes by id alone, and
        // the message gives both positions.
        var repeated = Lint("record", "{'id':3}").Findings;
        Assert.Equal("db/gb.json:id 3: id: record 3 repeats the id of record 1", Assert.Single(repeated).ToString());
    }

    [Fact]
    public void A_duplicate_is_reported_at_both_places()
    {
        // Level 15 holds "Question 15?" as its clean row, so the same text on level 1 collides
        // with it across two files.
        var dupes = Lint("row", "Question 15?@a@b@c@d@\n").Findings.Where(f => f.Rule == Rules.Duplicate).ToList();

        Assert.Equal(2, dupes.Count);
        // Each finding sits at one of the two places, and its detail points to the other one.
        Assert.Contains(dupes, f => f.File.EndsWith("level01.txt", StringComparison.Ordinal) && f.Detail.Contains("level15.txt:1", StringComparison.Ordinal));
        Assert.Contains(dupes, f => f.File.EndsWith("level15.txt", StringComparison.Ordinal) && f.Detail.Contains("level01.txt:1", StringComparison.Ordinal));
    }

    [Fact]
    public void Reviewed_facts_silence_a_flagged_question_and_stale_entries_are_findings()
    {
        const string Stable = "Which is the largest planet?";
        const string Dated = "Who held the mile record in 1999?";
        const string Undated = "Who holds the mile record?";
        var reviewed = ReviewedFacts.Parse(
            $"# reviewed\nholiday\tstable\t{Stable}\nholiday\tdated\t{Dated}\nholiday\tdated\t{Undated}\n"
            + "holiday\tstable\tWhich is the tallest tree?\ngb\tstable\tWhich is the largest ocean?\n");
        var dir = Directory.CreateTempSubdirectory("banklint-");
        try
        {
            var holiday = Directory.CreateDirectory(Path.Combine(dir.FullName, "banks", "holiday"));
            string[] questions = [Stable, Dated, Undated];
            for (var l = 1; l <= BankDefinition.Levels; l++)
            {
                // Levels 1 to 3 take the three questions in order, so the undated one lands in
                // level03.txt. Levels 4 to 15 get filler, so that no file is missing.
                var q = l <= questions.Length ? questions[l - 1] : $"Question {l}?";
                File.WriteAllText(Path.Combine(holiday.FullName, BankDefinition.LevelFileName(l)), $"{q}@a@b@c@d@\n");
            }

            var findings = Assert.Single(BankLinter.LintAssets(dir.FullName, [BankDefinition.Holiday with { ExactCounts = s_onePerLevel }],
                presentOnly: false, reviewed)).Findings.Select(f => f.ToString()).ToList();

            // Two findings in all mean that levels 1 and 2 raised none: the stable entry is
            // accepted, and so is the dated one, whose question names 1999.
            Assert.Equal(2, findings.Count);
            Assert.Contains("banks/holiday/level03.txt:1: changing fact: reviewed as dated, but the question names no year or century", findings);
            Assert.Contains(findings, f => f.StartsWith("banks/holiday:-: changing fact: reviewed entry on line 5", StringComparison.Ordinal));
            // An unknown kind stops the parsing instead of being skipped, so a misspelt entry
            // shows up at once.
            Assert.Throws<FormatException>(() => ReviewedFacts.Parse("holiday\tmaybe\tWhich is the largest planet?\n"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, 0)]
    [InlineData(new[] { 1, 1, 2, 3, 4, 4 }, 0)] // 33 % for 1 and 4: inside the limits
    [InlineData(new[] { 1, 1, 1, 2, 3, 4 }, 1)] // 50 % for 1
    [InlineData(new[] { 1, 2, 3 }, 1)] // 0 % for 4
    public void Correct_positions_must_be_spread(int[] cycle, int spreadFindings)
    {
        // Sixty records pass four times through the fifteen levels: record 16 gets (16 - 1) % 15 +
        // 1 = 1 again. The cycle lengths 3, 4 and 6 divide 60, so the shares are exact: 1, 1, 1,
        // 2, 3, 4 makes position 1 correct in 30 of 60.
        var records = Enumerable.Range(1, 60).Select(i => CleanRecord(i, (i - 1) % 15 + 1, cycle[(i - 1) % cycle.Length]));

        var result = BankLinter.LintBankFile(s_gb, Encoding.UTF8.GetBytes(BankFileText(records)));

        Assert.Equal(spreadFindings, result.Findings.Count(f => f.Rule == Rules.Spread));
        // Equal counts prove that no other rule was broken, so the generated records are otherwise
        // clean.
        Assert.Equal(result.Findings.Count, result.Findings.Count(f => f.Rule == Rules.Spread));
    }

    [Fact]
    public void Assets_lint_skips_absent_banks_but_lints_a_partial_one_in_full()
    {
        var dir = Directory.CreateTempSubdirectory("banklint-");
        try
        {
            var holiday = Directory.CreateDirectory(Path.Combine(dir.FullName, "banks", "holiday"));
            // One level file is enough for the bank to count as present. The holiday definition
            // keeps its own counts here, and a single row does not meet them.
            File.WriteAllText(Path.Combine(holiday.FullName, "level03.txt"), "Q?@a@b@c@d@\n");
            File.WriteAllText(Path.Combine(holiday.FullName, "notes.txt"), "draft\n");

            // With presentOnly, banks that have nothing in the folder give no result; without it,
            // each definition gives one.
            var present = BankLinter.LintAssets(dir.FullName, BankDefinition.All, presentOnly: true);
            var strict = BankLinter.LintAssets(dir.FullName, BankDefinition.All, presentOnly: false);

            var result = Assert.Single(present);
            Assert.Equal("holiday", result.Definition.Name);
            // Fifteen level files less level03.txt.
            Assert.Equal(14, result.Findings.Count(f => f.Rule == Rules.Missing));
            Assert.Contains(result.Findings, f => f.Rule == Rules.Count && f.File.EndsWith("level03.txt", StringComparison.Ordinal));
            Assert.Contains(result.Findings, f => f.Rule == Rules.Stray && f.File == "banks/holiday/notes.txt");
            Assert.Equal(BankDefinition.All.Count, strict.Count);
            Assert.Contains(strict, r => r.Definition.Name == "gb" && r.Findings.Any(f => f.Rule == Rules.Missing));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // Lints what the game ships: every bank must be there, complete and clean.
    [Fact]
    public void Shipped_banks_are_clean()
    {
        // Climbs from the test binaries to the folder with the solution file, so neither the
        // working directory nor the depth of the build output matters.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "LadderQuiz.slnx")))
        {
            dir = dir.Parent;
        }

        // The parent of the root is null, so the loop also ends when no folder has the solution
        // file, and the test then fails here.
        Assert.NotNull(dir);
        // Uses the definitions with their real counts, not the reduced ones of the static fields.
        var results = BankLinter.LintAssets(Path.Combine(dir.FullName, "assets"), BankDefinition.All, presentOnly: false);

        var findings = results.SelectMany(r => r.Findings).ToList();
        // The message gives the full number but lists at most 200 findings, to stay readable.
        Assert.True(findings.Count == 0, $"{findings.Count} findings:\n{string.Join("\n", findings.Take(200))}");
    }

    /// <summary>
    /// Puts the fixture into an otherwise clean bank, as level 1 or as changes to the first record,
    /// so that a finding can be traced to it.
    /// </summary>
    private static BankResult Lint(string kind, string fixture)
    {
        fixture = Expand(fixture);
        switch (kind)
        {
            case "row" or "latin1" or "ru":
                var bank = kind == "ru" ? s_russian : s_holiday;
                // The filler rows differ by their number, or they would be duplicates. The Russian
                // ones are in Cyrillic, to satisfy the script rule.
                var levels = Enumerable.Range(1, BankDefinition.Levels)
                    .Select(l => Encoding.UTF8.GetBytes(kind == "ru"
                        ? $"Вопрос номер {l}?@да@нет@может быть@никогда@\n"
                        : $"Question {l}?@a@b@c@d@\n"))
                    .ToArray();
                // In Latin-1 é is the single byte E9, and the question mark after it cannot
                // continue a UTF-8 sequence, so these bytes are not valid UTF-8.
                levels[0] = kind == "latin1" ? Encoding.Latin1.GetBytes(fixture) : Encoding.UTF8.GetBytes(fixture);
                return BankLinter.LintRows(bank, levels);
            case "record" or "fr" or "de" or "es":
                var (fileBank, question) = s_recordKinds[kind];
                var first = CleanRecord(1, 1, 1, question);
                // Property names are case-sensitive here: answer1 does not replace Answer1 but is
                // added beside it, as an unknown field.
                foreach (var (name, value) in JsonNode.Parse(fixture)!.AsObject())
                {
                    // The value still belongs to the parsed fixture, and a JsonNode can have just
                    // one parent; assigning it without a clone would throw.
                    first[name] = value?.DeepClone();
                    if (value is null)
                    {
                        // The assignment above stored a JSON null; removing the property makes the
                        // field absent instead.
                        first.Remove(name);
                    }
                }

                // Records 2 to 15 fill one level each, so moving the first to difficulty 2 leaves
                // level 1 empty. The correct positions go round 1 to 4 and come to 4, 4, 4 and 3
                // with the first record, even enough for the spread rule.
                var records = Enumerable.Range(2, BankDefinition.Levels - 1).Select(i => CleanRecord(i, i, (i - 1) % 4 + 1, question)).Prepend(first);
                return BankLinter.LintBankFile(fileBank, Encoding.UTF8.GetBytes(BankFileText(records)));
            case "json":
                return BankLinter.LintBankFile(s_gb, Encoding.UTF8.GetBytes(fixture));
            default:
                // A mistyped kind fails its test case instead of linting some other bank.
                throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>
    /// The id is part of the question, so records with different ids have different questions. A
    /// pattern has to contain {0} for that.
    /// </summary>
    private static JsonObject CleanRecord(int id, int difficulty, int correct, string question = "Question {0}?") => new()
    {
        ["id"] = id,
        ["Question"] = string.Format(System.Globalization.CultureInfo.InvariantCulture, question, id),
        ["Answer1"] = "a",
        ["Answer2"] = "b",
        ["Answer3"] = "c",
        ["Answer4"] = "d",
        ["difficulty"] = difficulty,
        ["correctAnswer"] = correct,
        ["percent"] = "",
    };

    private static string BankFileText(IEnumerable<JsonObject> records) =>
        "{\"questions\":[\n" + string.Join(",\n", records.Select(r => r.ToJsonString())) + "\n]}\n";

    /// <summary>
    /// Quotes are replaced first, so a fixture's \' becomes \", an escaped quote inside a JSON
    /// string. Then the lengths unfold: Q~268~? becomes Q, 268 letters and a question mark, 270
    /// characters in all.
    /// </summary>
    private static string Expand(string fixture) =>
        Letters().Replace(fixture.Replace('\'', '"'), m => new string('x', int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Group 1 is the length. [0-9] is narrower than \d, which in .NET also matches digits of other
    /// scripts that int.Parse rejects.
    /// </summary>
    [GeneratedRegex("~([0-9]+)~")]
    private static partial Regex Letters();
}
