namespace LadderQuiz.Engine.Storage;

/// <summary>
/// The current game's preferences, as the game uses them. The host chooses the store of its context (a file in
/// the user's data folder; memory in tests) before the scene loads.
/// </summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store
    {
        get => GameContext.Current.Preferences;
        set => GameContext.Current.Preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool Save() => Store.Save();

    /// <summary>The folder progress cannot be saved to, or null while saving works.</summary>
    public static string? UnwritableFolder => Store.UnwritableFolder;
}
