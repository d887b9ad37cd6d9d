namespace LadderQuiz.Engine.Platform;

/// <summary>Sign-in, the player's name and picture, leaderboards and achievements.</summary>
public interface IGameServices
{
    bool IsAuthenticated { get; }

    string UserName { get; }

    string UserImageUrl { get; }

    /// <summary>Signs in; the result says whether it succeeded.</summary>
    Task<bool> AuthenticateAsync(bool interactive);

    void SignOut();

    Task<bool> ReportScoreAsync(string leaderboardId, long score);

    /// <summary>The player's own score on a leaderboard, or null when there is none.</summary>
    Task<long?> LoadScoreAsync(string leaderboardId);

    Task<bool> UnlockAchievementAsync(string achievementId);

    void ShowLeaderboards();

    void ShowAchievements();
}
