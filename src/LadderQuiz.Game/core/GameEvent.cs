/*
 * Holds plain string constants that serve as lookup keys in the bus's event table. The table
 * compares names ordinally, so case and spelling must match exactly, and each value must stay
 * distinct because one name carries a single listener signature at a time.
 */
namespace LadderQuiz.Core;

/// <summary>Names of the single-player events on the bus; each value is its own name.</summary>
public static class GameEvent
{
    public const string NEW_GAME = "NEW_GAME";

    public const string GAME_START = "GAME_START";

    public const string PLAYER_CHOSE_ANSWER = "PLAYER_CHOSE_ANSWER";

    public const string PLAYER_CORRECT_ANSWER = "PLAYER_CORRECT_ANSWER";

    public const string PLAYER_WRONG_ANSWER = "PLAYER_WRONG_ANSWER";

    public const string GAME_NEXT_LEVEL = "GAME_NEXT_LEVEL";

    public const string GAME_CHANGE_QUESTION = "GAME_CHANGE_QUESTION";

    public const string GAME_WON = "GAME_WON";

    public const string GAME_LOSE = "GAME_LOSE";

    public const string GAME_SAVE_MONEY = "GAME_SAVE_MONEY";

    public const string GAME_EXIT = "GAME_EXIT";

    public const string GAME_PLAYER_REWARDED = "GAME_PLAYER_REWARDED";
}
