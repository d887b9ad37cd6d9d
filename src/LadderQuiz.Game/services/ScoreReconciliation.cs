using LadderQuiz.Core;

namespace LadderQuiz.Services;

/// <summary>
/// Adopts the single-player board's score as the stored total when it is higher (a reinstalled game gets
/// its total back); a higher stored total stays. Storing it reports it back to the board.
/// </summary>
public static class ScoreReconciliation
{
    public static void checkScores(int leaderboardScore)
    {
        if (PlayerPrefsController.getTotalMoney() < leaderboardScore)
        {
            PlayerPrefsController.setTotalScoreSingle(leaderboardScore);
        }
    }
}
