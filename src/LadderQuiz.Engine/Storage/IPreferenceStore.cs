namespace LadderQuiz.Engine.Storage;

/// <summary>Typed key/value preferences: integers, 32-bit floats and strings under string keys.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes the values to lasting storage; false (with an error line) when that failed.</summary>
    bool Save();

    /// <summary>The folder the values cannot be written to (a read-only data folder), or null while saving works.</summary>
    string? UnwritableFolder => null;
}
