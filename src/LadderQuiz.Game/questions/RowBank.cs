using System.Diagnostics.CodeAnalysis;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Questions;

/// <summary>
/// A built-in bank of question rows: fifteen level files under assets/banks/&lt;name&gt;/levelNN.txt, one row
/// per line, read once on first use. Blank lines are ignored; a row without the question and four answers
/// is left out with an error line naming its file and line.
/// </summary>
public sealed class RowBank(string name)
{
    public const int Levels = Ladder.Levels;

    private string[][]? _levels;

    public string Name { get; } = name;

    /// <summary>A bank held in memory (fixtures, generated banks); level arrays 1..15 in order.</summary>
    public static RowBank FromLevels(string name, string[][] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Length != Levels)
        {
            throw new ArgumentException($"a bank has {Levels} levels", nameof(levels));
        }

        return new RowBank(name) { _levels = levels };
    }

    /// <summary>The rows of level 1..15.</summary>
    public string[] Level(int level) => Load()[level - 1];

    public int TotalRows => Load().Sum(l => l.Length);

    private string[][] Load()
    {
        if (_levels is not null)
        {
            return _levels;
        }

        var levels = new string[Levels][];
        for (var level = 1; level <= Levels; level++)
        {
            var resource = $"banks/{Name}/level{level:D2}";
            var text = Resources.LoadText(resource);
            if (text is null)
            {
                Log.Error($"Question bank file {resource}.txt is missing");
                levels[level - 1] = [];
                continue;
            }

            levels[level - 1] = ReadRows(resource + ".txt", text);
        }

        _levels = levels;
        return levels;
    }

    /// <summary>The usable rows of a level file's text.</summary>
    public static string[] ReadRows(string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var row = lines[i].TrimEnd('\r');
            if (row.Length == 0)
            {
                continue;
            }

            if (!IsComplete(row, out var problem))
            {
                Log.Error($"{fileName}:{i + 1}: question row rejected: {problem}");
                continue;
            }

            rows.Add(row);
        }

        return [.. rows];
    }

    private static bool IsComplete(string row, [NotNullWhen(false)] out string? problem)
    {
        var at = row.IndexOf('@', StringComparison.Ordinal);
        if (at < 0)
        {
            problem = "no \"@\"";
            return false;
        }

        var answers = row[(at + 1)..].Split('@');
        if (answers.Length < 4 || answers.Take(4).Any(a => a.Trim().Length == 0))
        {
            problem = "fewer than four answers";
            return false;
        }

        problem = null;
        return true;
    }
}
