namespace LadderQuiz.Services;

/// <summary>The named identifiers of the leaderboards and achievements of the game services.</summary>
public static class GameServiceIds
{
    public const string leaderboard_single = "leaderboard_single";
    public const string leaderboard_duel = "leaderboard_duel";
    public const string first_fireproof = "first_fireproof";
    public const string second_fireproof = "second_fireproof";
    public const string first_million = "first_million";
}
