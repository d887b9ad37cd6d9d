using LadderQuiz.Core;
using LadderQuiz.Engine;

namespace LadderQuiz.Questions;

/// <summary>The built-in English holiday bank (Christmas, New Year and winter themes) by ladder level.</summary>
public static class QuestionXmass
{
    /// <summary>The current game's copy, loaded on first use.</summary>
    internal static RowBank Bank
    {
        get => GameContext.Current.State<BuiltInBanks>().Holiday;
        set => GameContext.Current.State<BuiltInBanks>().Holiday = value;
    }

    public static string[] level1 => Bank.Level(1);

    public static string[] level2 => Bank.Level(2);

    public static string[] level3 => Bank.Level(3);

    public static string[] level4 => Bank.Level(4);

    public static string[] level5 => Bank.Level(5);

    public static string[] level6 => Bank.Level(6);

    public static string[] level7 => Bank.Level(7);

    public static string[] level8 => Bank.Level(8);

    public static string[] level9 => Bank.Level(9);

    public static string[] level10 => Bank.Level(10);

    public static string[] level11 => Bank.Level(11);

    public static string[] level12 => Bank.Level(12);

    public static string[] level13 => Bank.Level(13);

    public static string[] level14 => Bank.Level(14);

    public static string[] level15 => Bank.Level(15);

    /// <summary>The rows of a level; levels 1..15 give their own, anything else level 7.</summary>
    public static string[] ForLevel(int level) => Bank.Level(Ladder.BuiltInLevel(level));
}
