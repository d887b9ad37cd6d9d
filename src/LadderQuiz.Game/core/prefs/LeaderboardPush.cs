using LadderQuiz.Services;

namespace LadderQuiz.Core;

/// <summary>Sends a changed money total to the single-player leaderboard (when the game services are up).</summary>
internal static class LeaderboardPush
{
    public static void TotalChanged() => GameServicesManager.Instance?.sendToLeadbordSingle();
}
