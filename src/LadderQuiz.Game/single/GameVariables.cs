namespace LadderQuiz.Single;

/// <summary>The prize ladder: the texts and amounts of indexes 1..16 and the guaranteed sums.</summary>
public static class GameVariables
{
    /// <summary>The application's store identifier.</summary>
    public const string game_package = "quellmark.tarnwick.ladderquiz";

    private const string InvalidPrize = "0 $";

    private static readonly string[] PrizeTexts =
    [
        "$0", "$500", "$1.000", "$2.000", "$3.000", "$5.000", "$7.500", "$10.000",
        "$12.500", "$15.000", "$25.000", "$50.000", "$100.000", "$250.000", "$500.000", "$1.000.000",
    ];

    private static readonly int[] PrizeAmounts =
    [
        0, 500, 1000, 2000, 3000, 5000, 7500, 10000, 12500, 15000, 25000, 50000, 100000, 250000, 500000, 1000000,
    ];

    /// <summary>Number of ladder indexes: fifteen questions and the won game.</summary>
    public const int LadderSize = 16;

    /// <summary>The ladder text of index 1..16; "0 $" for any other.</summary>
    public static string GetExitPrizeString(int lvl) => lvl is >= 1 and <= LadderSize ? PrizeTexts[lvl - 1] : InvalidPrize;

    /// <summary>The ladder amount of index 1..16; 0 for any other.</summary>
    public static int GetExitPrizeInt(int lvl) => lvl is >= 1 and <= LadderSize ? PrizeAmounts[lvl - 1] : 0;

    /// <summary>The guaranteed sum kept after a wrong answer at <paramref name="lvl"/>.</summary>
    public static string GetLosePrizeString(int lvl) => lvl switch
    {
        <= 5 => GetExitPrizeString(1),
        <= 10 => GetExitPrizeString(6),
        _ => GetExitPrizeString(11),
    };
}
