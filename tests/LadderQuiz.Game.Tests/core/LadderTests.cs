/*
 * Pins the money ladder as tables of index or level against expected result: the prize for
 * leaving, the sum kept after a loss, and what reaching a level triggers. The rows sit on both
 * sides of each boundary and outside the ladder, where the methods return fallbacks instead of
 * throwing.
 */
using LadderQuiz.Core;
using LadderQuiz.Services;
using LadderQuiz.Single;

namespace LadderQuiz.Game.Tests.Core;

public sealed class LadderTests
{
    [Theory]
    [InlineData(0, "0 $", 0)]
    [InlineData(17, "0 $", 0)]
    [InlineData(1, "$0", 0)]
    [InlineData(7, "$7.500", 7500)]
    [InlineData(16, "$1.000.000", 1000000)]
    public void Prize_ladder_by_index(int index, string text, int amount)
    {
        // Indexes 0 and 17 lie off the ladder and give "0 $", while the real first rung gives
        // "$0"; the amount is 0 for both, so only the text tells them apart.
        Assert.Equal(text, GameVariables.GetExitPrizeString(index));
        Assert.Equal(amount, GameVariables.GetExitPrizeInt(index));
    }

    [Theory]
    [InlineData(-3, "$0")]
    [InlineData(5, "$0")]
    [InlineData(6, "$5.000")]
    [InlineData(10, "$5.000")]
    [InlineData(11, "$25.000")]
    [InlineData(15, "$25.000")]
    public void Guaranteed_sums(int level, string kept) => Assert.Equal(kept, GameVariables.GetLosePrizeString(level));

    // Level reached → recorded in the statistics, achievement unlocked on reaching it, marked on the ladder (as an index), built-in bank level.
    [Theory]
    [InlineData(-1, false, null, false, 7)]
    [InlineData(0, false, null, false, 7)]
    [InlineData(1, false, null, false, 1)]
    [InlineData(5, false, null, false, 5)]
    [InlineData(6, true, GameServiceIds.first_fireproof, true, 6)]
    [InlineData(10, true, null, false, 10)]
    [InlineData(11, true, GameServiceIds.second_fireproof, true, 11)]
    [InlineData(15, true, null, false, 15)]
    [InlineData(16, true, null, true, 7)]
    public void Levels_and_what_reaching_them_means(int level, bool counts, string? achievement, bool milestone, int builtInLevel)
    {
        // Reaching level 6 means five right answers, which secures the first sum. Milestones are
        // the single steps 6, 11 and 16, whereas the counting flag stays true from 6 upwards.
        // Levels outside 1 to 15 fall back to bank level 7.
        Assert.Equal(counts, Ladder.ReachedGuaranteedSum(level));
        Assert.Equal(achievement, Ladder.AchievementOnReaching(level));
        Assert.Equal(milestone, Ladder.IsMilestone(level));
        Assert.Equal(builtInLevel, Ladder.BuiltInLevel(level));
    }
}
