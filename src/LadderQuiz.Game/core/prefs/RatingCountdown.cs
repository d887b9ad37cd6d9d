using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Core;

/// <summary>Whether the player rated the app, and the games left before the rating dialog is offered.</summary>
internal static class RatingCountdown
{
    public const int Start = 3;

    public static void MarkRated() => SavedPrefs.SetInt(PrefsOptions.PLAYER_RATED_APP, 1);

    public static bool PlayerRated() => PlayerPrefs.GetInt(PrefsOptions.PLAYER_RATED_APP, 0) != 0;

    public static void Set(int value) => SavedPrefs.SetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, value);

    public static int Value() => PlayerPrefs.GetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, Start);

    /// <summary>One more game played. The countdown is not held at zero: it keeps going below.</summary>
    public static void CountGame() => Set(unchecked(Value() - 1));
}
