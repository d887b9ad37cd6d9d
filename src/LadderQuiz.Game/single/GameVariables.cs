using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Single;

/// <summary>The prize ladder's texts and amounts by the names the game uses (the rules are <see cref="Ladder"/>'s), and the expert's sentences.</summary>
public static class GameVariables
{
    /// <summary>The application's store identifier.</summary>
    public const string game_package = "quellmark.tarnwick.ladderquiz";

    /// <summary>Number of ladder indexes: fifteen questions and the won game.</summary>
    public const int LadderSize = Ladder.Indexes;

    /// <summary>The ladder text of index 1..16; "0 $" for any other.</summary>
    public static string GetExitPrizeString(int lvl) => Ladder.PrizeText(lvl);

    /// <summary>The ladder amount of index 1..16; 0 for any other.</summary>
    public static int GetExitPrizeInt(int lvl) => Ladder.PrizeAmount(lvl);

    /// <summary>The guaranteed sum kept after a wrong answer at <paramref name="lvl"/>.</summary>
    public static string GetLosePrizeString(int lvl) => Ladder.PrizeText(Ladder.GuaranteedIndex(lvl));

    /// <summary>The amount of the guaranteed sum kept after a wrong answer at <paramref name="lvl"/>.</summary>
    public static int GetLosePrizeInt(int lvl) => Ladder.PrizeAmount(Ladder.GuaranteedIndex(lvl));

    /// <summary>
    /// The expert's sentence for a mode ("right", "notsure", anything else wrong), naming the correct letter
    /// <paramref name="a"/> and, when not sure, the wrong letter <paramref name="b"/>.
    /// </summary>
    public static string getAnswer(string mode, string a, string b) => getAnswer(mode, a, b, Random.Shared);

    /// <summary>The expert's sentence with its template drawn from <paramref name="random"/>.</summary>
    public static string getAnswer(string mode, string a, string b, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        string template = mode switch
        {
            "right" => random.Next(3) switch
            {
                1 => P("strings_answer") + "<b>{0}</b>" + P("strings_answer_2"),
                2 => P("strings_ez") + "<b>{0}</b>" + P("strings_ez_2"),
                _ => P("strings_isure") + "<b>{0} </b>" + P("strings_isure_2"),
            },
            "notsure" => random.Next(4) switch
            {
                0 => P("strings_notsure_3") + "<b> {0} </b>" + P("strings_notsure_2") + "<b> {1}</b>!",
                2 => P("strings_notsure") + "<b> {1}</b>" + P("strings_notsure_2") + "<b> {0}</b>!",
                3 => P("strings_notsure_3") + "<b> {1} </b>" + P("strings_notsure_2") + "<b> {0}</b>!",
                _ => P("strings_notsure") + "<b> {0}</b>" + P("strings_notsure_2") + "<b> {1}</b>!",
            },
            _ => random.Next(2) == 1 ? P("strings_toez") : P("strings_busy"),
        };

        return string.Format(CultureInfo.InvariantCulture, template, a, b);
    }

    // A phrase with braces of its own must not break the formatting: they are escaped.
    private static string P(string key) => PlatformServices.Localization.Get(key).Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal);
}
