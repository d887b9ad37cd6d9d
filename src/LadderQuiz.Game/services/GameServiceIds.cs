namespace LadderQuiz.Services;

/// <summary>
/// The named identifiers of the leaderboards and achievements of the game services. The values are the ids
/// the backend is configured with (its "GameServices" settings).
/// </summary>
public static class GameServiceIds
{
    public const string leaderboard_single = "leaderboard_single";
    public const string leaderboard_online = "leaderboard_online";
    public const string leaderboard_duels_win = "leaderboard_duels_win";
    public const string leaderboard_time = "leaderboard_time";
    public const string first_fireproof = "first_fireproof";
    public const string second_fireproof = "second_fireproof";
    public const string first_million = "first_million";
    public const string onlie_winner_10 = "onlie_winner_10";
    public const string onlie_winner_100 = "onlie_winner_100";
}
