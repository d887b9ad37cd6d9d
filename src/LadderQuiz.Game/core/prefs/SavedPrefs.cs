using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Core;

/// <summary>Preference writes that are flushed at once (every setting and counter is).</summary>
internal static class SavedPrefs
{
    public static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    public static void SetFloat(string key, float value)
    {
        PlayerPrefs.SetFloat(key, value);
        PlayerPrefs.Save();
    }
}
