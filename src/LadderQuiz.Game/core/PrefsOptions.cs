/*
 * Names the entries under which settings, statistics and game history are kept in PlayerPrefs, so
 * that readers and writers agree on one string. Changing a value cuts the link to what players
 * have already stored, and reads then fall back to their defaults.
 */
namespace LadderQuiz.Core;

/// <summary>Keys of the stored settings and statistics; each value is its own name.</summary>
public static class PrefsOptions
{
    public const string GAME_SOUNDS_VOLUME = "GAME_SOUNDS_VOLUME";

    public const string GAME_MUSIC_VOLUME = "GAME_MUSIC_VOLUME";

    public const string GAME_BG_ANIM = "GAME_BG_ANIM";

    /// <summary>
    /// Write it through GameStatistics.SetTotalMoney, which also notifies the leaderboard; a direct
    /// write would skip that.
    /// </summary>
    public const string TOTAL_MONEY_WIN = "TOTAL_MONEY_WIN";

    public const string PLAYER_RATED_APP = "PLAYER_RATED_APP";

    public const string COUNTDOWN_TO_RATE_APP_DIALOG = "COUNTDOWN_TO_RATE_APP_DIALOG";

    /// <summary>
    /// Holds Base64 text from IntArrayCodec, not a number.
    /// </summary>
    public const string GAMES_ARRAY = "GAMES_ARRAY";

    /// <summary>
    /// GamesArray.Save fills this with the estimate as it stood before the newest game was added.
    /// </summary>
    public const string LAST_IQ = "LAST_IQ";

    public const string GAMES_PLAYED = "GAMES_PLAYED";

    public const string QUESTION_COUNT = "QUESTION_COUNT";

    public const string WRONG_ANSWERS_COUNT = "WRONG_ANSWERS_COUNT";

    public const string CORRECT_ANSWERS_COUNT = "CORRECT_ANSWERS_COUNT";

    public const string WINS = "WINS";

    public const string FLASH_USED_HINT = "FLASH_USED_HINT";

    public const string STATISTIC_USED_HINT = "STATISTIC_USED_HINT";

    public const string SCIENTIST_USED_HINT = "SCIENTIST_USED_HINT";

    public const string CHANGEQUESTION_USED_HINT = "CHANGEQUESTION_USED_HINT";

    public const string DUEL_GAMES_PLAYED = "DUEL_GAMES_PLAYED";

    public const string DUEL_GAMES_WINS = "DUEL_GAMES_WINS";

    public const string DUEL_GAMES_LOSE = "DUEL_GAMES_LOSE";

    public const string DUEL_GAMES_CORRECT = "DUEL_GAMES_CORRECT";

    public const string DUEL_GAMES_WRONG = "DUEL_GAMES_WRONG";

    public const string CHRISTMAS = "CHRISTMAS";

    public const string DARK_MODE = "DARK_MODE";

    /// <summary>1 (the default) shows the on-screen key hints, 0 hides them.</summary>
    public const string KEY_HINTS = "KEY_HINTS";
}
