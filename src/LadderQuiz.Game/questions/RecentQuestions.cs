using System.Globalization;
using System.Text;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Questions;

/// <summary>
/// The questions asked lately, per bank and level, so a question comes again only once the rest of its level
/// has been asked: a draw picks among the level's questions not asked since the level last started over, and
/// a level whose questions are all used up starts over (with any but the one asked last). The lists live in the
/// preferences, one entry per bank and level, as the positions of the asked questions within their level.
/// </summary>
public static class RecentQuestions
{
    /// <summary>Key prefix of the stored lists: "RECENT_QUESTIONS_&lt;bank&gt;_&lt;level&gt;".</summary>
    public const string KeyPrefix = "RECENT_QUESTIONS_";

    /// <summary>The most positions one list keeps, whatever the size of the level (the oldest go first).</summary>
    public const int MaxRemembered = 1000;

    public static string Key(string bank, int level) =>
        KeyPrefix + bank + "_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Draws a position 0..<paramref name="count"/>−1 of a level with <paramref name="count"/> questions among
    /// those not asked lately, and remembers it. Not flushed here: the next save of the preferences writes it.
    /// </summary>
    public static int Draw(string bank, int level, int count, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (count <= 1)
        {
            return 0;
        }

        var key = Key(bank, level);
        var asked = Read(PlayerPrefs.GetString(key), count);
        var seen = new HashSet<int>(asked);
        var justAsked = -1;
        if (seen.Count >= count)
        {
            // Used up: the level starts over, but not with the question asked last.
            justAsked = asked[^1];
            asked.Clear();
            seen.Clear();
        }

        var free = new List<int>(count - seen.Count);
        for (var i = 0; i < count; i++)
        {
            if (!seen.Contains(i) && i != justAsked)
            {
                free.Add(i);
            }
        }

        var drawn = free[random.Next(free.Count)];
        asked.Add(drawn);
        if (asked.Count > MaxRemembered)
        {
            asked.RemoveRange(0, asked.Count - MaxRemembered);
        }

        PlayerPrefs.SetString(key, Write(asked));
        return drawn;
    }

    /// <summary>The stored positions in asking order; anything unreadable or out of range is dropped.</summary>
    internal static List<int> Read(string stored, int count)
    {
        var result = new List<int>();
        foreach (var part in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < count)
            {
                result.Add(i);
            }
        }

        return result;
    }

    private static string Write(List<int> asked)
    {
        var text = new StringBuilder(asked.Count * 4);
        foreach (var i in asked)
        {
            if (text.Length > 0)
            {
                text.Append(',');
            }

            text.Append(i.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
