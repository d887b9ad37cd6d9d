namespace LadderQuiz.Engine.Platform;

/// <summary>Sign-in, the player's name and picture, leaderboards and achievements.</summary>
public interface IGameServices
{
    bool IsAuthenticated { get; }

    string UserName { get; }

    string UserImageUrl { get; }

    /// <summary>Signs in; the result says whether it succeeded. Interactive sign-in may ask the player.</summary>
    Task<bool> AuthenticateAsync(bool interactive);

    void SignOut();

    Task<bool> ReportScoreAsync(string leaderboardId, long score);

    /// <summary>The player's own score on a leaderboard, or null when there is none.</summary>
    Task<long?> LoadScoreAsync(string leaderboardId);

    /// <summary>The player-centred page of one row of a board's all-time scores.</summary>
    Task<PlayerScorePageData> LoadPlayerScorePageAsync(string leaderboardId) => DefaultPlayerScorePageAsync(this, leaderboardId);

    /// <summary>The top of a board, or the rows around the player; null when it cannot be had.</summary>
    Task<LeaderboardData?> LoadLeaderboardAsync(string leaderboardId, bool aroundPlayer) => Task.FromResult<LeaderboardData?>(null);

    /// <summary>The player's achievements with their progress; null when they cannot be had.</summary>
    Task<IReadOnlyList<AchievementData>?> LoadAchievementsAsync() => Task.FromResult<IReadOnlyList<AchievementData>?>(null);

    Task<bool> UnlockAchievementAsync(string achievementId);

    /// <summary>Advances an incremental achievement by <paramref name="steps"/>.</summary>
    Task<bool> IncrementAchievementAsync(string achievementId, int steps) => Task.FromResult(false);

    void ShowLeaderboards();

    void ShowAchievements();

    private static async Task<PlayerScorePageData> DefaultPlayerScorePageAsync(IGameServices services, string leaderboardId)
    {
        var score = await services.LoadScoreAsync(leaderboardId);
        return new PlayerScorePageData(true, leaderboardId, score is { } value
            ? new ScoreRecordData("local", services.UserName, 1, value, value.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : null);
    }
}

/// <summary>A board's page of the player's own score: whether the data is valid, the board, and the player's record if any.</summary>
public sealed record PlayerScorePageData(bool Valid, string LeaderboardId, ScoreRecordData? PlayerScore);

/// <summary>One score record: the player, the rank and the value, also formatted as the services give it.</summary>
public sealed record ScoreRecordData(string PlayerId, string DisplayName, long Rank, long Value, string FormattedValue, string Tag = "", bool IsPlayer = false)
{
    public override string ToString() => $"{DisplayName} {Tag} rank {Rank}: {FormattedValue} ({PlayerId})".Replace("  ", " ", StringComparison.Ordinal);
}

public sealed record LeaderboardData(string LeaderboardId, IReadOnlyList<ScoreRecordData> Rows, ScoreRecordData? PlayerScore);

public sealed record AchievementData(string Id, bool Incremental, int CurrentSteps, int TotalSteps, bool Unlocked);
