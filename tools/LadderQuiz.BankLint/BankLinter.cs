/*
 * Lints question banks stored either as a folder of level files with "@"-separated rows or as one
 * JSON file, and collects problems as findings so that one run shows many of them. LintAssets
 * reads the bytes from disk and passes them to the private LintRows or LintBankFile; the public
 * overloads enter there directly with bytes in memory. Both paths decode through Decode, pass each
 * well-formed question to TextRules and ContentRules, and look for duplicates over the whole bank.
 * One BankTally per bank gathers what only the full set of texts can decide, so its Finish has to
 * run after the last question.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LadderQuiz.BankLint;

/// <summary>What linting one bank found: whether it is there, how many questions each level holds, and the findings.</summary>
public sealed record BankResult(BankDefinition Definition, bool Present, IReadOnlyList<int> LevelCounts, IReadOnlyList<Finding> Findings)
{
    /// <summary>
    /// Follows the rules of LevelCounts: in a row bank a non-blank row counts even when its fields
    /// are wrong, while in a bank file a record counts only when its difficulty is a valid level.
    /// </summary>
    public int Total => LevelCounts.Sum();
}

/// <summary>Checks the shipped question banks: file form, record form, text rules, script, counts and duplicates.</summary>
public sealed class BankLinter
{
    /// <summary>
    /// Throws on invalid bytes, which Decode turns into a finding; the default UTF-8 decoder would
    /// put U+FFFD in their place and hide the damage.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Compared by exact case, so "ID" is unexpected. A name added here is merely tolerated; to
    /// require the field, LintRecords also needs a Text or Number call for it.
    /// </summary>
    private static readonly string[] s_recordFields =
        ["id", "Question", "Answer1", "Answer2", "Answer3", "Answer4", "difficulty", "correctAnswer", "percent"];

    /// <summary>
    /// Lints banks under <paramref name="assetsDir"/>. With <paramref name="presentOnly"/>, a bank with none of its
    /// files on disk is skipped; a bank with some of its level files is linted in full, so the missing ones show.
    /// </summary>
    /// <param name="reviewed">The reviewed questions that speak of changing facts; the list shipped with the linter when
    /// null. An entry that no question of its bank needs any more is a finding here.</param>
    public static IReadOnlyList<BankResult> LintAssets(string assetsDir, IEnumerable<BankDefinition> banks, bool presentOnly,
        ReviewedFacts? reviewed = null)
    {
        reviewed ??= ReviewedFacts.Default;
        var results = new List<BankResult>();
        foreach (var bank in banks)
        {
            // Without presentOnly an absent bank stays in the results, with findings for its
            // missing files.
            if (presentOnly && !IsPresent(assetsDir, bank))
            {
                continue;
            }

            results.Add(bank.Kind == BankKind.Rows ? LintRowBank(assetsDir, bank, reviewed) : LintBankFile(assetsDir, bank, reviewed));
        }

        return results;
    }

    /// <summary>
    /// One level file is enough for a row bank to be present; a folder that is empty or holds only
    /// other files counts as absent.
    /// </summary>
    public static bool IsPresent(string assetsDir, BankDefinition bank)
    {
        var path = Path.Combine(assetsDir, bank.Path);
        return bank.Kind == BankKind.File
            ? File.Exists(path)
            : Enumerable.Range(1, BankDefinition.Levels).Any(l => File.Exists(Path.Combine(path, BankDefinition.LevelFileName(l))));
    }

    private static BankResult LintRowBank(string assetsDir, BankDefinition bank, ReviewedFacts reviewed)
    {
        var dir = Path.Combine(assetsDir, bank.Path);
        var levels = new byte[]?[BankDefinition.Levels];
        for (var l = 1; l <= BankDefinition.Levels; l++)
        {
            var file = Path.Combine(dir, BankDefinition.LevelFileName(l));
            levels[l - 1] = File.Exists(file) ? File.ReadAllBytes(file) : null;
        }

        // The stale check is switched on only on the paths that read from disk; the public
        // overloads taking bytes pass false, so a caller with a few sample rows gets no findings
        // about unmatched reviewed entries.
        var result = LintRows(bank, levels, reviewed, reportStale: true);
        // Enumerating a folder that does not exist would throw, and the result already holds a
        // missing-file finding for each level.
        if (!Directory.Exists(dir))
        {
            return result;
        }

        // The set compares names by exact case, so a level file whose name differs only in case is
        // listed as stray. Subfolders are listed too, and the sort below keeps the findings in the
        // same order on every file system.
        var expected = Enumerable.Range(1, BankDefinition.Levels).Select(BankDefinition.LevelFileName).ToHashSet();
        var stray = Directory.EnumerateFileSystemEntries(dir)
            .Select(Path.GetFileName)
            .Where(n => n is not null && !expected.Contains(n))
            .Order(StringComparer.Ordinal)
            .Select(n => new Finding($"{bank.Path}/{n}", "-", Rules.Stray, "not a level file of the bank"));
        return result with { Findings = [.. result.Findings, .. stray] };
    }

    private static BankResult LintBankFile(string assetsDir, BankDefinition bank, ReviewedFacts reviewed)
    {
        var file = Path.Combine(assetsDir, bank.Path);
        return LintBankFile(bank, File.Exists(file) ? File.ReadAllBytes(file) : null, reviewed, reportStale: true);
    }

    /// <summary>Lints a row bank given the bytes of its fifteen level files (null for a missing one).</summary>
    public static BankResult LintRows(BankDefinition bank, IReadOnlyList<byte[]?> levelFiles, ReviewedFacts? reviewed = null) =>
        LintRows(bank, levelFiles, reviewed ?? ReviewedFacts.Default, reportStale: false);

    /// <summary>Lints a bank file given its bytes (null when it is missing).</summary>
    public static BankResult LintBankFile(BankDefinition bank, byte[]? bytes, ReviewedFacts? reviewed = null) =>
        LintBankFile(bank, bytes, reviewed ?? ReviewedFacts.Default, reportStale: false);

    private static BankResult LintRows(BankDefinition bank, IReadOnlyList<byte[]?> levelFiles, ReviewedFacts reviewed, bool reportStale)
    {
        // A wrong number of entries is a mistake of the caller, not of the bank, hence an
        // exception. A missing file must be passed as null in its own slot, since the position
        // gives the level.
        if (levelFiles.Count != BankDefinition.Levels)
        {
            throw new ArgumentException($"a row bank has {BankDefinition.Levels} level files", nameof(levelFiles));
        }

        var findings = new List<Finding>();
        var counts = new int[BankDefinition.Levels];
        var questions = new List<(string Key, string File, string Where)>();
        // Shared by all levels, as is the questions list, so typography styles and duplicates are
        // compared across level files and not just within one.
        var tally = new BankTally(bank, reviewed);
        for (var l = 1; l <= BankDefinition.Levels; l++)
        {
            var file = $"{bank.Path}/{BankDefinition.LevelFileName(l)}";
            var bytes = levelFiles[l - 1];
            // Skipping the rest leaves the count at 0 and avoids a second finding about the number
            // of rows.
            if (bytes is null)
            {
                findings.Add(new Finding(file, "-", Rules.Missing, $"level {l} file not found"));
                continue;
            }

            var text = Decode(file, bytes, findings);
            if (text is null)
            {
                continue;
            }

            var lines = text.Split('\n');
            // A final newline leaves an empty last piece: "a\nb\n" splits into "a", "b" and "",
            // and dropping the last gives two rows. An empty file splits into a single "", so it
            // has no rows and gets no newline finding.
            if (lines[^1].Length == 0)
            {
                lines = lines[..^1];
            }
            else
            {
                findings.Add(new Finding(file, lines.Length.ToString(CultureInfo.InvariantCulture), Rules.FinalNewline, "the file does not end with a newline"));
            }

            for (var i = 0; i < lines.Length; i++)
            {
                var where = (i + 1).ToString(CultureInfo.InvariantCulture);
                var line = lines[i];
                if (line.Trim().Length == 0)
                {
                    findings.Add(new Finding(file, where, Rules.EmptyLine, "empty line"));
                    continue;
                }

                // Counted before the shape is checked, so a malformed row still fills its place in
                // the level and does not cause a count finding as well.
                counts[l - 1]++;
                var fields = line.Split('@');
                // "Q@A@B@C@D@" splits into six pieces, and dropping the empty last one leaves the
                // five wanted. Without the final "@" there are five already, so the row is
                // reported but still checked. Only one empty piece is dropped: "Q@A@B@C@D@@" keeps
                // six and fails the shape check.
                if (fields[^1].Length == 0)
                {
                    fields = fields[..^1];
                }
                else
                {
                    findings.Add(new Finding(file, where, Rules.TrailingAt, "the row does not end with \"@\""));
                }

                if (fields.Length != 5)
                {
                    findings.Add(new Finding(file, where, Rules.RowShape,
                        $"expected a question and four answers, found {fields.Length} fields"));
                    continue;
                }

                // The tally keeps this delegate until Finish, so it must capture variables
                // declared inside the loops; a shared one would put late style findings on the
                // wrong row.
                void Report(string rule, string detail) => findings.Add(new Finding(file, where, rule, detail));
                TextRules.Check(bank, fields[0], fields[1..], Report);
                // A row has no field for the correct answer; index 0 says that the first answer is
                // the correct one.
                ContentRules.Check(tally, fields[0], fields[1..], 0, Report);
                questions.Add((TextRules.Fold(fields[0]), file, where));
            }

            // Null when the bank sets no exact counts, which turns the check below off.
            var want = bank.ExactCounts?[l - 1];
            if (want is not null && counts[l - 1] != want)
            {
                findings.Add(new Finding(file, "-", Rules.Count, $"level {l} has {counts[l - 1]} rows (exactly {want} wanted)"));
            }
        }

        findings.AddRange(Duplicates(questions));
        // The bank's main style and the unmatched reviewed entries are known only now that all
        // rows have been seen. Style findings go through each row's own Report, the stale ones
        // through this delegate to the bank as a whole.
        tally.Finish(reportStale ? (rule, detail) => findings.Add(new Finding(bank.Path, "-", rule, detail)) : null);
        return new BankResult(bank, levelFiles.Any(b => b is not null), counts, findings);
    }

    private static BankResult LintBankFile(BankDefinition bank, byte[]? bytes, ReviewedFacts reviewed, bool reportStale)
    {
        var file = bank.Path;
        var findings = new List<Finding>();
        var counts = new int[BankDefinition.Levels];
        if (bytes is null)
        {
            findings.Add(new Finding(file, "-", Rules.Missing, "bank file not found"));
            // The early returns here never reach the tally, so a missing or unreadable bank file
            // does not also report its reviewed entries as stale.
            return new BankResult(bank, false, counts, findings);
        }

        var text = Decode(file, bytes, findings);
        if (text is null)
        {
            return new BankResult(bank, true, counts, findings);
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            var line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            findings.Add(new Finding(file, line, Rules.Json, e.Message));
            return new BankResult(bank, true, counts, findings);
        }

        // The elements read below are views into the document, so all work on them has to end
        // before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("questions", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                findings.Add(new Finding(file, "-", Rules.Json, "the top level is not an object with a \"questions\" array"));
                return new BankResult(bank, true, counts, findings);
            }

            foreach (var extra in root.EnumerateObject().Where(p => p.Name != "questions"))
            {
                findings.Add(new Finding(file, "-", Rules.Field, $"unexpected top-level property \"{extra.Name}\""));
            }

            var tally = new BankTally(bank, reviewed);
            LintRecords(tally, file, list, counts, findings);
            tally.Finish(reportStale ? (rule, detail) => findings.Add(new Finding(file, "-", rule, detail)) : null);
        }

        return new BankResult(bank, true, counts, findings);
    }

    /// <summary>
    /// Fills the caller's counts and findings in place. A faulty field does not end the checks of
    /// its record; only a record that is not an object is skipped whole.
    /// </summary>
    private static void LintRecords(BankTally tally, string file, JsonElement list, int[] counts, List<Finding> findings)
    {
        var bank = tally.Bank;
        // Maps each id to the 1-based position of the first record that used it, so a third use
        // also names the first.
        var ids = new Dictionary<int, int>();
        var positions = new int[4];
        var questions = new List<(string Key, string File, string Where)>();
        var index = 0;
        foreach (var record in list.EnumerateArray())
        {
            index++;
            var where = $"record {index}";
            if (record.ValueKind != JsonValueKind.Object)
            {
                findings.Add(new Finding(file, where, Rules.Field, "the record is not an object"));
                continue;
            }

            // TryGetInt32 throws on a non-number, hence the kind test before it, and returns false
            // for 3.5 or a value too large. Once the id is read, findings name the record by it
            // instead of by position.
            if (record.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.Number && idEl.TryGetInt32(out var id))
            {
                where = $"id {id}";
                if (!ids.TryAdd(id, index))
                {
                    findings.Add(new Finding(file, where, Rules.Id, $"record {index} repeats the id of record {ids[id]}"));
                }
            }
            else
            {
                findings.Add(new Finding(file, where, Rules.Field, "\"id\" is missing or not an integer"));
            }

            void Report(string rule, string detail) => findings.Add(new Finding(file, where, rule, detail));

            foreach (var p in record.EnumerateObject().Where(p => !s_recordFields.Contains(p.Name)))
            {
                Report(Rules.Field, $"unexpected property \"{p.Name}\"");
            }

            string? Text(string name)
            {
                if (record.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.String)
                {
                    return el.GetString();
                }

                Report(Rules.Field, $"\"{name}\" is missing or not a string");
                return null;
            }

            // A missing or mistyped value is a field finding, one out of range falls under the
            // given rule, and both return null so that the value is left out of the tallies. With
            // max 4, a correctAnswer of 5 is reported under Rules.CorrectAnswer.
            int? Number(string name, string rule, int max)
            {
                if (!record.TryGetProperty(name, out var el) || el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out var n))
                {
                    Report(Rules.Field, $"\"{name}\" is missing or not an integer");
                    return null;
                }

                if (n < 1 || n > max)
                {
                    Report(rule, $"\"{name}\" is {n} (1..{max} allowed)");
                    return null;
                }

                return n;
            }

            var question = Text("Question");
            var answers = new[] { Text("Answer1"), Text("Answer2"), Text("Answer3"), Text("Answer4") };
            var difficulty = Number("difficulty", Rules.Difficulty, BankDefinition.Levels);
            var correct = Number("correctAnswer", Rules.CorrectAnswer, 4);
            // Only needs to be there as a string; its content is not examined.
            _ = Text("percent");

            if (difficulty is { } d)
            {
                counts[d - 1]++;
            }

            if (correct is { } c)
            {
                positions[c - 1]++;
            }

            // The text checks need all five texts, and whatever is missing has been reported by
            // Text. The difficulty and answer position above are tallied either way.
            if (question is not null && answers.All(a => a is not null))
            {
                TextRules.Check(bank, question, answers!, Report);
                // With no valid correctAnswer the subtraction yields null, and ContentRules.Check
                // then leaves out the giveaway rules but still checks typography and changing
                // facts.
                ContentRules.Check(tally, question, answers!, correct - 1, Report);
                questions.Add((TextRules.Fold(question), file, where));
            }
        }

        for (var l = 1; l <= BankDefinition.Levels; l++)
        {
            if (counts[l - 1] < bank.MinPerLevel)
            {
                findings.Add(new Finding(file, "-", Rules.Count,
                    $"difficulty {l} has {counts[l - 1]} records (at least {bank.MinPerLevel} wanted)"));
            }
        }

        // Only records with a valid correctAnswer are in the sum; when there are none, the loop
        // condition prevents a division by zero.
        var placed = positions.Sum();
        for (var p = 0; p < 4 && placed > 0; p++)
        {
            // With positions 10, 20, 5 and 5 the sum is 40 and the shares are 25, 50, 12.5 and
            // 12.5 %, so all but the first are reported. Exactly 15 % or 35 % passes.
            var share = 100.0 * positions[p] / placed;
            if (share < 15 || share > 35)
            {
                findings.Add(new Finding(file, "-", Rules.Spread, string.Create(CultureInfo.InvariantCulture,
                    $"correctAnswer {p + 1} holds {share:0.0} % of the records (15 %..35 % allowed)")));
            }
        }

        findings.AddRange(Duplicates(questions));
    }

    /// <summary>Strict UTF-8, no BOM, "\n" line ends; returns the text, or null when it cannot be read.</summary>
    private static string? Decode(string file, byte[] bytes, List<Finding> findings)
    {
        string text;
        try
        {
            text = s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            findings.Add(new Finding(file, "-", Rules.Encoding, "not valid UTF-8"));
            return null;
        }

        // GetString keeps the mark as a character; left in, it would become part of the first
        // question or make the JSON parser fail.
        if (text.StartsWith('\uFEFF'))
        {
            findings.Add(new Finding(file, "-", Rules.Encoding, "starts with a byte order mark"));
            text = text[1..];
        }

        var cr = text.IndexOf('\r', StringComparison.Ordinal);
        if (cr >= 0)
        {
            var line = text[..cr].Count(c => c == '\n') + 1;
            findings.Add(new Finding(file, line.ToString(CultureInfo.InvariantCulture), Rules.LineEnds, "\"\\r\" in the file (\"\\n\" line ends wanted)"));
            // The pairs must go first: replacing each "\r" alone would turn "\r\n" into two line
            // ends and make every second row an empty line.
            text = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        }

        return text;
    }

    /// <summary>Each question that appears more than once, reported at every place with the other places named.</summary>
    private static IEnumerable<Finding> Duplicates(List<(string Key, string File, string Where)> questions) =>
        questions
            .Where(q => q.Key.Length > 0)
            .GroupBy(q => q.Key, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .SelectMany(g => g.Select(q => new Finding(q.File, q.Where, Rules.Duplicate,
                "same question as " + string.Join(", ", g.Where(o => o != q).Select(o => $"{o.File}:{o.Where}")))));
}
