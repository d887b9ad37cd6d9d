using LadderQuiz.Services;

namespace LadderQuiz.Core;

/// <summary>
/// The rules of the prize ladder, in one place: fifteen question levels (1 easiest), the sixteen ladder indexes
/// (index n is what a player walking away at level n takes home, index 16 the won game), the guaranteed sums
/// kept after a wrong answer, the levels whose reaching unlocks an achievement, and the level the built-in
/// banks draw from for a level outside the ladder.
/// </summary>
public static class Ladder
{
    /// <summary>Question levels 1..15.</summary>
    public const int Levels = 15;

    /// <summary>Ladder indexes 1..16: the fifteen questions and the won game.</summary>
    public const int Indexes = Levels + 1;

    /// <summary>Reaching it guarantees the first sum; from it on a lost game counts in the records.</summary>
    public const int FirstGuaranteedLevel = 6;

    /// <summary>Reaching it guarantees the second sum.</summary>
    public const int SecondGuaranteedLevel = 11;

    /// <summary>The level the built-in banks draw from for a level outside 1..15.</summary>
    public const int FallbackLevel = 7;

    /// <summary>What an index outside 1..16 shows.</summary>
    public const string InvalidPrizeText = "0 $";

    private static readonly string[] PrizeTexts =
    [
        "$0", "$500", "$1.000", "$2.000", "$3.000", "$5.000", "$7.500", "$10.000",
        "$12.500", "$15.000", "$25.000", "$50.000", "$100.000", "$250.000", "$500.000", "$1.000.000",
    ];

    private static readonly int[] PrizeAmounts =
    [
        0, 500, 1000, 2000, 3000, 5000, 7500, 10000, 12500, 15000, 25000, 50000, 100000, 250000, 500000, 1000000,
    ];

    public static bool IsLevel(int level) => level is >= 1 and <= Levels;

    /// <summary>The prize text of index 1..16; "0 $" for any other.</summary>
    public static string PrizeText(int index) => index is >= 1 and <= Indexes ? PrizeTexts[index - 1] : InvalidPrizeText;

    /// <summary>Whether a prize text says nothing was won ("$0", or the text of an index outside the ladder).</summary>
    public static bool IsNothingWon(string prizeText) => prizeText == PrizeTexts[0] || prizeText == InvalidPrizeText;

    /// <summary>The prize amount of index 1..16; 0 for any other.</summary>
    public static int PrizeAmount(int index) => index is >= 1 and <= Indexes ? PrizeAmounts[index - 1] : 0;

    /// <summary>The index of the sum kept after a wrong answer at <paramref name="level"/>.</summary>
    public static int GuaranteedIndex(int level) => level switch
    {
        < FirstGuaranteedLevel => 1,
        < SecondGuaranteedLevel => FirstGuaranteedLevel,
        _ => SecondGuaranteedLevel,
    };

    /// <summary>Whether a game that ended at <paramref name="level"/> kept a guaranteed sum (and so counts in the records).</summary>
    public static bool ReachedGuaranteedSum(int level) => level >= FirstGuaranteedLevel;

    /// <summary>The indexes the ladder marks: the two guaranteed sums and the million.</summary>
    public static bool IsMilestone(int index) => index is FirstGuaranteedLevel or SecondGuaranteedLevel or Indexes;

    /// <summary>The achievement unlocked on reaching <paramref name="level"/>, or null.</summary>
    public static string? AchievementOnReaching(int level) => level switch
    {
        FirstGuaranteedLevel => GameServiceIds.first_fireproof,
        SecondGuaranteedLevel => GameServiceIds.second_fireproof,
        _ => null,
    };

    /// <summary>The achievement of the won game.</summary>
    public const string WonGameAchievement = GameServiceIds.first_million;

    /// <summary>The level a built-in bank draws from for <paramref name="level"/>: itself on the ladder, else level 7.</summary>
    public static int BuiltInLevel(int level) => IsLevel(level) ? level : FallbackLevel;
}
