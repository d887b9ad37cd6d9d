namespace LadderQuiz.Realtime.GameServices;

public sealed record SignInRequest(string Name, string Credential);

/// <summary>A session: the token for the Authorization header ("Bearer …") until <see cref="ExpiresAt"/> (Unix ms).</summary>
public sealed record SignInReply(string Token, long ExpiresAt, PlayerSummary Player);

/// <summary>An account as others see it: id, name, the short tag that tells equal names apart, picture address.</summary>
public sealed record PlayerSummary(string PlayerId, string DisplayName, string Tag, string AvatarUrl);

/// <summary>
/// A score report. <see cref="GamesPlayed"/> is the client's count of single-player games played, which
/// bounds how far the single-player total may rise since the last report.
/// </summary>
public sealed record ScoreReport(long Value, int GamesPlayed = 0);

public sealed record ScoreReply(bool Accepted, long Best, string? Reason = null);

/// <summary>One row of a board: the player, the rank (ties share a rank) and the value, also as text.</summary>
public sealed record ScoreRow(PlayerSummary Player, long Rank, long Value, string FormattedValue);

/// <summary>The player-centred page of one row; <see cref="Valid"/> is false for an unknown board.</summary>
public sealed record PlayerScorePage(bool Valid, string LeaderboardId, ScoreRow? PlayerScore);

public sealed record LeaderboardPage(string LeaderboardId, IReadOnlyList<ScoreRow> Rows, ScoreRow? PlayerScore);

public sealed record AchievementState(string Id, bool Incremental, int CurrentSteps, int TotalSteps, bool Unlocked);

public sealed record AchievementList(IReadOnlyList<AchievementState> Achievements);

public sealed record IncrementRequest(int Steps);

public sealed record ErrorReply(string Error);
