/*
 * Wraps an ordinal dictionary so that its values can only be strings or ints, and converts it to
 * and from the form sent over the connection. The two Set overloads and FromWire are where values
 * enter, and they keep that type rule. ToWire relies on it when it splits the entries by type. The
 * table can be changed after creation, so use Clone where a separate copy is needed.
 */
using System.Collections;
using LadderQuiz.Realtime.Contracts;

namespace LadderQuiz.Realtime;

/// <summary>
/// A string-keyed table whose values are strings or 32-bit integers: player custom properties and event
/// payloads. Reading gives the boxed value (<see cref="string"/> or <see cref="int"/>).
/// </summary>
public sealed class RealtimeTable : IReadOnlyDictionary<string, object>
{
    private readonly Dictionary<string, object> _values;

    public RealtimeTable()
    {
        _values = new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Takes over the dictionary without copying it; Clone makes the copy before calling this.
    /// </summary>
    private RealtimeTable(Dictionary<string, object> values)
    {
        _values = values;
    }

    public static RealtimeTable Empty { get; } = new();

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public IEnumerable<object> Values => _values.Values;

    /// <summary>
    /// Throws KeyNotFoundException for an absent key; GetString and TryGetInt do not.
    /// </summary>
    public object this[string key] => _values[key];

    /// <summary>
    /// Replaces an earlier value even if that was an int, and returns this table so calls can be
    /// chained.
    /// </summary>
    public RealtimeTable Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        return this;
    }

    public RealtimeTable Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        return this;
    }

    public bool Remove(string key) => _values.Remove(key);

    /// <summary>The string stored under <paramref name="key"/>, or null when absent or not a string.</summary>
    public string? GetString(string key) => _values.TryGetValue(key, out var value) ? value as string : null;

    /// <summary>
    /// A string such as "5" is not parsed: it gives false and 0, just like an absent key.
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        if (_values.TryGetValue(key, out var boxed) && boxed is int number)
        {
            value = number;
            return true;
        }

        value = 0;
        return false;
    }

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, out object value) => _values.TryGetValue(key, out value!);

    public RealtimeTable Clone() => new(new Dictionary<string, object>(_values, StringComparer.Ordinal));

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// An empty table travels as null, which FromWire turns back into an empty table.
    /// </summary>
    internal WireTable? ToWire()
    {
        if (_values.Count == 0)
        {
            return null;
        }

        // Each map is created at its first entry, so a table with only strings leaves Integers
        // null. The cast to int holds because a value that is not a string can only be an int.
        Dictionary<string, string>? strings = null;
        Dictionary<string, int>? integers = null;
        foreach (var (key, value) in _values)
        {
            if (value is string text)
            {
                (strings ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = text;
            }
            else
            {
                (integers ??= new Dictionary<string, int>(StringComparer.Ordinal))[key] = (int)value;
            }
        }

        return new WireTable { Strings = strings, Integers = integers };
    }

    /// <summary>
    /// Null maps, keys and string values are skipped, not refused.
    /// </summary>
    internal static RealtimeTable FromWire(WireTable? wire)
    {
        var table = new RealtimeTable();
        if (wire?.Strings is { } strings)
        {
            foreach (var (key, value) in strings)
            {
                if (key is not null && value is not null)
                {
                    table._values[key] = value;
                }
            }
        }

        // Integers are read last, so a key present in both maps ends up with its integer.
        if (wire?.Integers is { } integers)
        {
            foreach (var (key, value) in integers)
            {
                if (key is not null)
                {
                    table._values[key] = value;
                }
            }
        }

        return table;
    }
}
