using System.Buffers.Binary;
using System.Globalization;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Services;

namespace LadderQuiz.Core;

/// <summary>
/// The game's access to its stored settings and statistics: defaults, counters, the money total and its
/// display forms, the games array of recent results and the IQ estimate drawn from it.
/// </summary>
public static class PlayerPrefsController
{
    private const string LanguageKey = "language";
    public const string NoLanguageSelected = "no_language_selected";

    private const float DefaultVolume = VolumeSetting.Default;
    private const int GamesArraySize = 5;
    private const byte Int32ArrayKind = 1;

    private static readonly CultureInfo UsEnglish = CultureInfo.GetCultureInfo("en-US");

    // Settings

    public static void setSoundVolume(float value) => SetFloat(PrefsOptions.GAME_SOUNDS_VOLUME, value);

    public static float getSoundVolume() => VolumeSetting.Clamp(PrefsOptions.GAME_SOUNDS_VOLUME, PlayerPrefs.GetFloat(PrefsOptions.GAME_SOUNDS_VOLUME, DefaultVolume));

    public static void setMusicVolume(float value) => SetFloat(PrefsOptions.GAME_MUSIC_VOLUME, value);

    public static float getMusicVolume() => VolumeSetting.Clamp(PrefsOptions.GAME_MUSIC_VOLUME, PlayerPrefs.GetFloat(PrefsOptions.GAME_MUSIC_VOLUME, DefaultVolume));

    public static void setAnimatedBackground(int value) => SetInt(PrefsOptions.GAME_BG_ANIM, value);

    public static bool getAnimatedBackground() => PlayerPrefs.GetInt(PrefsOptions.GAME_BG_ANIM, 1) == 1;

    public static void setDarkMode(int value) => SetInt(PrefsOptions.DARK_MODE, value);

    public static bool getDarkMode() => PlayerPrefs.GetInt(PrefsOptions.DARK_MODE, 0) != 0;

    public static void setChristmas(int value) => SetInt(PrefsOptions.CHRISTMAS, value);

    public static bool getChristmas() => PlayerPrefs.GetInt(PrefsOptions.CHRISTMAS, 1) != 0;

    /// <summary>Stores the question language; not flushed here (the caller's next flush writes it).</summary>
    public static void setLocalization(string language) => PlayerPrefs.SetString(LanguageKey, language);

    public static string getLocalization() => PlayerPrefs.GetString(LanguageKey, NoLanguageSelected);

    // Counters

    public static void increaseStastistic(string name)
    {
        if (name == PrefsOptions.GAMES_PLAYED && !isPlayerRatedApp())
        {
            // The countdown is not held at zero: it keeps going below.
            setCoundownRateApp(unchecked(getCoundownRateApp() - 1));
        }

        SetInt(name, unchecked(getStastisticValue(name) + 1));
    }

    public static void clearStastistic(string name) => SetInt(name, 0);

    public static int getStastisticValue(string name) => PlayerPrefs.GetInt(name, 0);

    public static string getStastisticString(string name) => getStastisticValue(name).ToString(CultureInfo.InvariantCulture);

    // Money total

    public static int getTotalMoney() => PlayerPrefs.GetInt(PrefsOptions.TOTAL_MONEY_WIN, 0);

    public static void increaseTotalScoreSingle(int value) => setTotalScoreSingle(unchecked(getTotalMoney() + value));

    public static void setTotalScoreSingle(int value)
    {
        SetInt(PrefsOptions.TOTAL_MONEY_WIN, value);
        GameServicesManager.Instance?.sendToLeadbordSingle();
    }

    /// <summary>The total as United States currency without decimals: 12500 gives $12,500.</summary>
    public static string getTotalMoneyCurrencyFormat() => getTotalMoney().ToString("C0", UsEnglish);

    /// <summary>The short total of the statistics panel: $500, $12.5K, $1.0M, $1.2MM (suffix at size 35).</summary>
    public static string getTotalMoneySatisticFormat() => MoneyShortFormat(getTotalMoney());

    internal static string MoneyShortFormat(int total)
    {
        if (total < 1000)
        {
            return "$" + total.ToString(CultureInfo.InvariantCulture);
        }

        var (x, suffix) = total switch
        {
            < 1000000 => (total / 1000.0, "<size=35>K"),
            < 1000000000 => (total / 1000000.0, "<size=35>M"),
            _ => (total / 1000000000.0, "<size=35>MM"),
        };

        // Round half away from zero to one decimal before formatting, as the currency format is specified to.
        var rounded = Math.Round(x, 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("C1", UsEnglish) + suffix;
    }

    // Games array and IQ estimate

    /// <summary>Records a finished game that reached <paramref name="value"/> (a level); levels below 6 are not recorded.</summary>
    public static void SaveToGamesArray(int value)
    {
        if (!Ladder.ReachedGuaranteedSum(value))
        {
            return;
        }

        SaveLastIq(GetIqValue());
        var array = NormalizedGamesArray();
        Array.Copy(array, 1, array, 0, GamesArraySize - 1);
        array[GamesArraySize - 1] = value - 1;
        SetIntArray(PrefsOptions.GAMES_ARRAY, array);
    }

    public static int GetIqValue()
    {
        var array = NormalizedGamesArray();
        if (array[0] == 0)
        {
            return 0;
        }

        // 32-bit float arithmetic in this order, truncated toward zero.
        var ratio = Avg(array) / (float)Ladder.Levels;
        var scaled = ratio * 100f;
        return 100 + (int)scaled;
    }

    public static string GetIQString()
    {
        var iq = GetIqValue();
        return iq < 2 ? "-" : iq.ToString(CultureInfo.InvariantCulture);
    }

    public static float Avg(int[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var value in array)
        {
            sum += value;
        }

        return sum / array.Length;
    }

    public static void SaveLastIq(int value) => SetInt(PrefsOptions.LAST_IQ, value);

    public static int getLastIq() => PlayerPrefs.GetInt(PrefsOptions.LAST_IQ, 0);

    // Rating

    public static void playerRatedApp() => SetInt(PrefsOptions.PLAYER_RATED_APP, 1);

    public static bool isPlayerRatedApp() => PlayerPrefs.GetInt(PrefsOptions.PLAYER_RATED_APP, 0) != 0;

    public static void setCoundownRateApp(int value) => SetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, value);

    public static int getCoundownRateApp() => PlayerPrefs.GetInt(PrefsOptions.COUNTDOWN_TO_RATE_APP_DIALOG, 3);

    // Integer array store

    /// <summary>
    /// The games array with exactly five elements. A stored array of another length (a corrupt or foreign
    /// value) is read as five zeros, so the estimate waits for five fresh games instead of failing.
    /// </summary>
    private static int[] NormalizedGamesArray()
    {
        var array = GetIntArray(PrefsOptions.GAMES_ARRAY, 0, GamesArraySize);
        return array.Length == GamesArraySize ? array : new int[GamesArraySize];
    }

    internal static int[] GetIntArray(string key, int defaultValue, int defaultSize)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return Enumerable.Repeat(defaultValue, defaultSize).ToArray();
        }

        return GetIntArray(key);
    }

    internal static int[] GetIntArray(string key)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(PlayerPrefs.GetString(key));
        }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (bytes[0] != Int32ArrayKind)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return [];
        }

        var result = new int[(bytes.Length - 1) / 4];
        for (var k = 0; k < result.Length; k++)
        {
            result[k] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + (4 * k), 4));
        }

        return result;
    }

    /// <summary>Stores the array as Base64 of a kind byte and little-endian elements; not flushed here.</summary>
    internal static bool SetIntArray(string key, int[] array)
    {
        try
        {
            var bytes = new byte[1 + (4 * array.Length)];
            bytes[0] = Int32ArrayKind;
            for (var k = 0; k < array.Length; k++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + (4 * k), 4), array[k]);
            }

            PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));
            return true;
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Could not store {key}: {exception.Message}");
            return false;
        }
    }

    private static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    private static void SetFloat(string key, float value)
    {
        PlayerPrefs.SetFloat(key, value);
        PlayerPrefs.Save();
    }
}
