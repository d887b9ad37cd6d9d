namespace LadderQuiz.Core;

/// <summary>
/// The game's access to its stored settings and statistics, by the names the rest of the game calls. Each
/// operation forwards to its own part in prefs/: <see cref="GameSettings"/>, <see cref="GameStatistics"/> (with
/// <see cref="LeaderboardPush"/>), <see cref="MoneyFormats"/>, <see cref="GamesArray"/> (the IQ estimate) over
/// <see cref="IntArrayCodec"/>, and <see cref="RatingCountdown"/>.
/// </summary>
public static class PlayerPrefsController
{
    public const string NoLanguageSelected = GameSettings.NoLanguageSelected;

    // Settings

    public static void setSoundVolume(float value) => GameSettings.SetSoundVolume(value);

    public static float getSoundVolume() => GameSettings.SoundVolume();

    public static void setMusicVolume(float value) => GameSettings.SetMusicVolume(value);

    public static float getMusicVolume() => GameSettings.MusicVolume();

    public static void setAnimatedBackground(int value) => GameSettings.SetAnimatedBackground(value);

    public static bool getAnimatedBackground() => GameSettings.AnimatedBackground();

    public static void setDarkMode(int value) => GameSettings.SetDarkMode(value);

    public static bool getDarkMode() => GameSettings.DarkMode();

    public static void setChristmas(int value) => GameSettings.SetChristmas(value);

    public static bool getChristmas() => GameSettings.Christmas();

    /// <summary>Stores the question language; not flushed here (the caller's next flush writes it).</summary>
    public static void setLocalization(string language) => GameSettings.SetLanguage(language);

    public static string getLocalization() => GameSettings.Language();

    // Counters

    /// <summary>Adds one to a counter; a game played also counts down to the rating dialog.</summary>
    public static void increaseStastistic(string name) => GameStatistics.Increase(name);

    public static void clearStastistic(string name) => GameStatistics.Clear(name);

    public static int getStastisticValue(string name) => GameStatistics.Value(name);

    public static string getStastisticString(string name) => GameStatistics.Text(name);

    // Money total

    public static int getTotalMoney() => GameStatistics.TotalMoney();

    public static void increaseTotalScoreSingle(int value) => GameStatistics.IncreaseTotalMoney(value);

    /// <summary>Stores the total and submits it to the single-player leaderboard.</summary>
    public static void setTotalScoreSingle(int value) => GameStatistics.SetTotalMoney(value);

    /// <summary>The total as United States currency without decimals: 12500 gives $12,500.</summary>
    public static string getTotalMoneyCurrencyFormat() => MoneyFormats.Currency(getTotalMoney());

    /// <summary>The short total of the statistics panel: $500, $12.5K, $1.0M, $1.2MM (suffix at size 35).</summary>
    public static string getTotalMoneySatisticFormat() => MoneyFormats.Short(getTotalMoney());

    // Games array and IQ estimate

    /// <summary>Records a finished game that reached <paramref name="value"/> (a level); levels below 6 are not recorded.</summary>
    public static void SaveToGamesArray(int value) => GamesArray.Save(value);

    public static int GetIqValue() => GamesArray.IqValue();

    public static string GetIQString() => GamesArray.IqText();

    public static float Avg(int[] array) => GamesArray.Average(array);

    public static void SaveLastIq(int value) => GamesArray.SetLastIq(value);

    public static int getLastIq() => GamesArray.LastIq();

    // Rating

    public static void playerRatedApp() => RatingCountdown.MarkRated();

    public static bool isPlayerRatedApp() => RatingCountdown.PlayerRated();

    public static void setCoundownRateApp(int value) => RatingCountdown.Set(value);

    public static int getCoundownRateApp() => RatingCountdown.Value();

    // Integer array store

    internal static int[] GetIntArray(string key, int defaultValue, int defaultSize) => IntArrayCodec.Get(key, defaultValue, defaultSize);

    internal static int[] GetIntArray(string key) => IntArrayCodec.Get(key);
}
