/*
 * Reads and writes the player's choices as single PlayerPrefs entries, with the default for a
 * missing entry given at each read. Setters go through SavedPrefs and reach storage at once,
 * except the language, which waits for a later flush. Volumes are checked when read, not when
 * written.
 */
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Core;

/// <summary>The player's settings: volumes, the animated background, dark mode, the holiday questions, the question language.</summary>
internal static class GameSettings
{
    public const string LanguageKey = "language";
    /// <summary>
    /// Returned by Language() while nothing is stored, so callers must handle it as well as real
    /// language names.
    /// </summary>
    public const string NoLanguageSelected = "no_language_selected";

    public static void SetSoundVolume(float value) => SavedPrefs.SetFloat(PrefsOptions.GAME_SOUNDS_VOLUME, value);

    /// <summary>
    /// A missing entry gives 0.8, and a stored 1.7 comes back as 1.
    /// </summary>
    public static float SoundVolume() =>
        VolumeSetting.Clamp(PrefsOptions.GAME_SOUNDS_VOLUME, PlayerPrefs.GetFloat(PrefsOptions.GAME_SOUNDS_VOLUME, VolumeSetting.Default));

    public static void SetMusicVolume(float value) => SavedPrefs.SetFloat(PrefsOptions.GAME_MUSIC_VOLUME, value);

    public static float MusicVolume() =>
        VolumeSetting.Clamp(PrefsOptions.GAME_MUSIC_VOLUME, PlayerPrefs.GetFloat(PrefsOptions.GAME_MUSIC_VOLUME, VolumeSetting.Default));

    public static void SetAnimatedBackground(int value) => SavedPrefs.SetInt(PrefsOptions.GAME_BG_ANIM, value);

    /// <summary>
    /// Only exactly 1 counts as on, so a stored 2 reads as off here but as on for dark mode.
    /// </summary>
    public static bool AnimatedBackground() => PlayerPrefs.GetInt(PrefsOptions.GAME_BG_ANIM, 1) == 1;

    public static void SetDarkMode(int value) => SavedPrefs.SetInt(PrefsOptions.DARK_MODE, value);

    public static bool DarkMode() => PlayerPrefs.GetInt(PrefsOptions.DARK_MODE, 0) != 0;

    public static void SetChristmas(int value) => SavedPrefs.SetInt(PrefsOptions.CHRISTMAS, value);

    public static bool Christmas() => PlayerPrefs.GetInt(PrefsOptions.CHRISTMAS, 1) != 0;

    /// <summary>Stores the question language; not flushed here (the caller's next flush writes it).</summary>
    public static void SetLanguage(string language) => PlayerPrefs.SetString(LanguageKey, language);

    public static string Language() => PlayerPrefs.GetString(LanguageKey, NoLanguageSelected);
}
