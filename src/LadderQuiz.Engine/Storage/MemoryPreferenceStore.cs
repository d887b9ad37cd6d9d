using System.Globalization;

namespace LadderQuiz.Engine.Storage;

/// <summary>
/// Preferences held in memory. A key holds one value of one type; reading it as another type gives the
/// default, as setting it as another type replaces it, except that a number stored as a text of that number
/// (a value some other writer left as a string) reads as the number.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called (tests count flushes).</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>The folder the values cannot be written to, or null (memory always takes them).</summary>
    public virtual string? UnwritableFolder => null;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) switch
    {
        false => defaultValue,
        _ when v is int i => i,
        _ when v is string s && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => defaultValue,
    };

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) switch
    {
        false => defaultValue,
        _ when v is float f => f,
        _ when v is string s && float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => defaultValue,
    };

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        ChangedKeys.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        ChangedKeys.Clear();
        ClearedAll = true;
    }

    /// <summary>Keys set or deleted since the last save (a file store merges only these into what is on disk).</summary>
    protected HashSet<string> ChangedKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Everything was deleted since the last save.</summary>
    protected bool ClearedAll { get; set; }

    protected void ForgetChanges()
    {
        ChangedKeys.Clear();
        ClearedAll = false;
    }

    // Storing the value a key already holds changes nothing: nothing is written for it, and a value another
    // window saved meanwhile is not overwritten by a value this one merely repeated.
    private void Set(string key, object value)
    {
        if (_values.TryGetValue(key, out var held) && held.Equals(value))
        {
            return;
        }

        _values[key] = value;
        ChangedKeys.Add(key);
    }

    public bool Save()
    {
        SaveCount++;
        return Persist();
    }

    /// <summary>Where a subclass writes to lasting storage.</summary>
    protected virtual bool Persist() => true;

    protected void Replace(IEnumerable<KeyValuePair<string, object>> values)
    {
        _values.Clear();
        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }
    }

    public override string ToString() =>
        string.Join(", ", _values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
}
