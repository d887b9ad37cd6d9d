/*
 * Checks the computer opponent of a duel: how often it is right, how long it takes, when it runs
 * out of time and what its answers score. Profiles come by skill from Of, by a strength from 0 to
 * 1 from AtStrength, and from Draw, which also takes a win record and a random source. The
 * statistical tests then call Decide thousands of times and compare averages and counts. Their
 * seeds are fixed, so a failure can be repeated.
 */
using LadderQuiz.Duel.Computer;

namespace LadderQuiz.Game.Tests.Duel.Computer;

public sealed class ComputerProfileTests
{
    [Theory]
    [InlineData(ComputerSkill.Easy)]
    [InlineData(ComputerSkill.Medium)]
    [InlineData(ComputerSkill.Hard)]
    [InlineData(ComputerSkill.Matched)]
    public void Answer_times_stay_in_bounds_right_answers_come_sooner_and_some_questions_time_out(ComputerSkill skill)
    {
        var random = new Random(7);
        var profile = ComputerProfile.Draw(skill, wins: 4, decided: 8, random);
        // The levels cycle through 6 to 15, so each is asked 400 times and none outweighs another
        // in the averages.
        var moves = Enumerable.Range(0, 4000).Select(i => profile.Decide(6 + (i % 10), random)).ToList();

        var answered = moves.Where(m => !m.TimedOut).ToList();
        Assert.All(answered, m => Assert.InRange(m.Seconds, ComputerProfile.MinSeconds, ComputerProfile.MaxSeconds));
        Assert.All(answered, m => Assert.InRange(m.Score, m.Right ? 1 : 0, m.Right ? 14 : 0));
        // Average throws on an empty sequence, so this line also needs at least one right and one
        // wrong answer among the moves.
        Assert.True(answered.Where(m => m.Right).Average(m => m.Seconds) < answered.Where(m => !m.Right).Average(m => m.Seconds));
        var timeouts = moves.Count(m => m.TimedOut);
        // From 1% to 15% of the 4000 questions: timeouts must happen, yet stay the exception.
        Assert.InRange(timeouts, 40, 600);
        Assert.All(moves.Where(m => m.TimedOut), m => Assert.Equal(0, m.Score));

        // Not one fixed time: the answers spread over several seconds.
        Assert.True(answered.Max(m => m.Seconds) - answered.Min(m => m.Seconds) > 5);
    }

    [Fact]
    public void The_chance_of_a_right_answer_falls_with_the_question_level_and_rises_with_the_skill()
    {
        var easy = ComputerProfile.Of(ComputerSkill.Easy);
        var medium = ComputerProfile.Of(ComputerSkill.Medium);
        var hard = ComputerProfile.Of(ComputerSkill.Hard);
        foreach (var profile in new[] { easy, medium, hard })
        {
            var chances = Enumerable.Range(6, 10).Select(profile.ChanceRight).ToList();
            // Equal neighbours pass this comparison, so the next line asks for a real drop of more
            // than 0.2 between level 6 and level 15.
            Assert.Equal(chances.OrderByDescending(c => c), chances);
            Assert.True(chances[0] > chances[^1] + 0.2);
            // The fall stops at level 15: a level of 20 must give the same chance.
            Assert.Equal(profile.ChanceRight(15), profile.ChanceRight(20));
        }

        for (var level = 6; level <= 15; level++)
        {
            Assert.True(easy.ChanceRight(level) < medium.ChanceRight(level) && medium.ChanceRight(level) < hard.ChanceRight(level));
        }

        // The three skills come out as three opponents over many questions.
        static double Rate(ComputerSkill skill)
        {
            var random = new Random(11);
            var profile = ComputerProfile.Draw(skill, 0, 0, random);
            return Enumerable.Range(0, 3000).Count(i => profile.Decide(6 + (i % 10), random).Right) / 3000.0;
        }

        Assert.True(Rate(ComputerSkill.Easy) + 0.1 < Rate(ComputerSkill.Medium));
        Assert.True(Rate(ComputerSkill.Medium) + 0.1 < Rate(ComputerSkill.Hard));
    }

    /// <summary>
    /// The strength is wins / decided held between 0.1 and 0.9, so 3 of 4 gives 0.75 and 10 of 10
    /// gives 0.9. Two decided duels are too few to go by and give 0.5, as do impossible records
    /// such as 7 wins of 3 or −1 of 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5)]
    [InlineData(2, 2, 0.5)]
    [InlineData(5, 10, 0.5)]
    [InlineData(9, 10, 0.9)]
    [InlineData(10, 10, 0.9)]
    [InlineData(0, 10, 0.1)]
    [InlineData(3, 4, 0.75)]
    [InlineData(7, 3, 0.5)]
    [InlineData(-1, 5, 0.5)]
    public void A_matched_computer_is_as_strong_as_the_players_share_of_wins(int wins, int decided, double strength) =>
        Assert.Equal(strength, ComputerProfile.MatchedStrength(wins, decided), 6);

    [Fact]
    public void Strength_runs_from_the_easy_computer_through_the_medium_one_to_the_hard_one()
    {
        Assert.Equal(ComputerProfile.Of(ComputerSkill.Easy), ComputerProfile.AtStrength(0));
        Assert.Equal(ComputerProfile.Of(ComputerSkill.Medium), ComputerProfile.AtStrength(0.5));
        Assert.Equal(ComputerProfile.Of(ComputerSkill.Hard), ComputerProfile.AtStrength(1));

        // A player who wins most duels meets a stronger computer than one who loses most.
        var random = new Random(3);
        // The shares are 18/20 = 0.9 and 2/20 = 0.1, the two ends of the range that
        // MatchedStrength gives.
        var winner = ComputerProfile.Draw(ComputerSkill.Matched, 18, 20, random);
        var loser = ComputerProfile.Draw(ComputerSkill.Matched, 2, 20, random);
        Assert.True(winner.ChanceRight(10) > loser.ChanceRight(10) + 0.2);
        Assert.True(winner.RightSeconds < loser.RightSeconds);
    }

    /// <summary>
    /// In the right-answer rows the score is 16 minus the seconds rounded up: 2.0 gives 14, while
    /// 2.01 rounds up to 3 and gives 13.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1.5f, 14)]
    [InlineData(false, true, 2.0f, 14)]
    [InlineData(false, true, 2.01f, 13)]
    [InlineData(false, true, 14.5f, 1)]
    [InlineData(false, false, 3f, 0)]
    [InlineData(true, false, 15f, 0)]
    public void A_right_answer_scores_the_whole_seconds_the_countdown_shows(bool timedOut, bool right, float seconds, int score) =>
        Assert.Equal(score, new ComputerMove(timedOut, right, seconds).Score);
}
