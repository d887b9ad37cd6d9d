/*
 * Holds the string keys of the duel events, which live in the same event table as the
 * single-player ones. The ONLINE_ prefix keeps the two sets apart, so PLAYER_WRONG_ANSWER and
 * ONLINE_PLAYER_WRONG_ANSWER have separate listeners and signatures.
 */
namespace LadderQuiz.Core;

/// <summary>Names of the duel events on the bus; each value is its own name.</summary>
public static class OnlineGameEvent
{
    public const string ONLINE_NEW_GAME = "ONLINE_NEW_GAME";

    public const string ONLINE_CANCEL_GAME_SEARCH = "ONLINE_CANCEL_GAME_SEARCH";

    /// <summary>
    /// The spelling is part of the key, so code that uses the text instead of the constant must
    /// repeat it exactly.
    /// </summary>
    public const string ONLINE_OPPONET_CONNECTED_ROOM = "ONLINE_OPPONET_CONNECTED_ROOM";

    public const string ONLINE_GAME_NEXT_QUESTION = "ONLINE_GAME_NEXT_QUESTION";

    public const string ONLINE_GAME_ROUND_IS_OVER = "ONLINE_GAME_ROUND_IS_OVER";

    /// <summary>
    /// A separate event from the name without _PEER: lookup matches whole names, so listeners of
    /// one do not hear the other.
    /// </summary>
    public const string ONLINE_GAME_NEXT_QUESTION_PEER = "ONLINE_GAME_NEXT_QUESTION_PEER";

    public const string ONLINE_GAME_ROUND_IS_OVER_PEER = "ONLINE_GAME_ROUND_IS_OVER_PEER";

    public const string ONLINE_GAME_PLAYER_EXIT_ROOM = "ONLINE_GAME_PLAYER_EXIT_ROOM";

    public const string ONLINE_GAME_TIMEOUT = "ONLINE_GAME_TIMEOUT";

    public const string ONLINE_GAME_WON = "ONLINE_GAME_WON";

    public const string ONLINE_GAME_LOSE = "ONLINE_GAME_LOSE";

    public const string ONLINE_GAME_DISCONNECTED = "ONLINE_GAME_DISCONNECTED";

    public const string ONLINE_GAME_DRAW = "ONLINE_GAME_DRAW";

    public const string ONLINE_PLAYER_WRONG_ANSWER = "ONLINE_PLAYER_WRONG_ANSWER";

    public const string ONLINE_PLAYER_CHOSE_ANSWER = "ONLINE_PLAYER_CHOSE_ANSWER";

    public const string ONLINE_PLAYER_CORRECT_ANSWER = "ONLINE_PLAYER_CORRECT_ANSWER";
}
