/*
 * Keeps named integer counters and the money total in PlayerPrefs, flushing each change at once.
 */
using System.Globalization;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Core;

/// <summary>The counters of the statistics screen and the money total, which also goes to the leaderboard.</summary>
internal static class GameStatistics
{
    public static void Increase(string name)
    {
        // Finished games also move the rating countdown, which stops once the player has rated.
        if (name == PrefsOptions.GAMES_PLAYED && !RatingCountdown.PlayerRated())
        {
            RatingCountdown.CountGame();
        }

        // Wraps from int.MaxValue to int.MinValue instead of throwing.
        SavedPrefs.SetInt(name, unchecked(Value(name) + 1));
    }

    public static void Clear(string name) => SavedPrefs.SetInt(name, 0);

    public static int Value(string name) => PlayerPrefs.GetInt(name, 0);

    public static string Text(string name) => Value(name).ToString(CultureInfo.InvariantCulture);

    public static int TotalMoney() => PlayerPrefs.GetInt(PrefsOptions.TOTAL_MONEY_WIN, 0);

    public static void IncreaseTotalMoney(int value) => SetTotalMoney(unchecked(TotalMoney() + value));

    public static void SetTotalMoney(int value)
    {
        SavedPrefs.SetInt(PrefsOptions.TOTAL_MONEY_WIN, value);
        // Comes after the store because the call carries no amount: the new total is already
        // readable by then.
        LeaderboardPush.TotalChanged();
    }
}
