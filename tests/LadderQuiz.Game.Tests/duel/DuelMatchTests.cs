/*
 * Plays one whole duel as the room's master and checks it from the first question to the final
 * counters. In each of the ten rounds the opponent reports a wrong answer first and the player
 * then gives the right one at once, which brings the full 15 points. After the win dialog the test
 * goes back over all that was sent, posted and counted.
 */
using System.Text.RegularExpressions;
using LadderQuiz.Core;
using LadderQuiz.Duel;
using LadderQuiz.Services;
using LadderQuiz.Testing;
using LadderQuiz.Testing.Realtime;
using static LadderQuiz.Game.Tests.Duel.DuelSteps;

namespace LadderQuiz.Game.Tests.Duel;

public sealed partial class DuelMatchTests
{
    [GeneratedRegex(@"Question (\d+)")]
    private static partial Regex LevelOf();

    /// <summary>
    /// Takes the level from the question's text: "Question 12" gives 12. Without a match the group
    /// is empty and int.Parse throws, which fails the test.
    /// </summary>
    private static int Level(SentEvent question) => int.Parse(LevelOf().Match(question.Payload.GetString(DuelWire.KeyQuestion)!).Groups[1].Value);

    [Fact]
    public void A_whole_duel_as_master_deals_levels_6_to_15_reports_every_answer_as_it_was_and_ends_in_one_win()
    {
        using var game = StartDuelMenu();
        var rival = StartAsMaster(game);
        Assert.Equal("Rival", OnlineGameManager.Instance!.getOpponentName());

        for (var round = 1; round <= 10; round++)
        {
            RunUntilAnswering(game);
            var right = Right;
            // One position on from the right one, wrapping from 3 to 0, so it is wrong in every
            // round.
            rival.Raise(DuelWire.WrongAnswer, DuelWire.EncodeAnswer((right + 1) % 4, 0));
            Answer(game, right);
            // Reports add up over the duel, so their count equals the round number once this
            // round's report is out.
            game.RunUntil(() => Sent(game, DuelWire.CorrectAnswer).Count == round, 5, $"round {round}'s report");
        }

        game.RunUntil(() => Shown(game, "WinDialog"), 10, "the win dialog");
        var questions = Sent(game, DuelWire.Question);
        // The second argument is a count, so this is 6 to 15, one level a round and in rising
        // order.
        Assert.Equal(Enumerable.Range(6, 10), questions.Select(Level));
        var reports = Sent(game, DuelWire.CorrectAnswer);
        Assert.All(reports, r => Assert.Equal(15, (int)r.Payload[DuelWire.KeyScore]));
        Assert.Empty(Sent(game, DuelWire.WrongAnswer));
        Assert.Equal("150 : 0", OnlineUIManager.Instance!.WinDialogScoreText!.Value);
        Assert.False(Shown(game, "LoseDialog"));
        Assert.Equal((1, 1, 0, 10, 0), (Stat(PrefsOptions.DUEL_GAMES_PLAYED), Stat(PrefsOptions.DUEL_GAMES_WINS),
            Stat(PrefsOptions.DUEL_GAMES_LOSE), Stat(PrefsOptions.DUEL_GAMES_CORRECT), Stat(PrefsOptions.DUEL_GAMES_WRONG)));
        Assert.Contains((GameServiceIds.leaderboard_duels_win, 1L), game.GameServices.Scores);
        Assert.Contains((GameServiceIds.leaderboard_online, 150L), game.GameServices.Scores);
        Assert.False(game.Realtime.InRoom);
        Assert.Empty(game.Errors);
    }
}
