using System.Globalization;
using System.Text;
using System.Text.Json;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file. Every save writes a temporary file beside it, flushes it to disk and
/// renames it over the old one, so a crash leaves either the old file or the new one, never half of one.
/// A missing file gives defaults; one that is not JSON gives defaults and an error line, and is kept aside as
/// "&lt;file&gt;.corrupt" so nothing that was in it is destroyed. Entries are judged one by one: an entry that
/// cannot be read (an unknown type, a missing field, a number out of range) is set aside with an error line,
/// the file is copied to "&lt;file&gt;.corrupt", every other entry is kept, and the unreadable entry is written
/// back unchanged by every save until the game sets or deletes that key.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private const int FormatVersion = 1;

    public FilePreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
        _unwritableFolder = CanWriteFolder() ? null : Path.GetDirectoryName(FilePath);
    }

    /// <summary>The data folder while it cannot be written (checked at start and by every save), else null.</summary>
    public override string? UnwritableFolder => _unwritableFolder;

    private string? _unwritableFolder;

    private bool CanWriteFolder()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var probe = Path.Combine(folder, $".write-check-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data folder {folder} cannot be written ({LogText.Quote(exception.Message)}): progress is not saved");
            return false;
        }
    }

    public string FilePath { get; }

    /// <summary>Entries of the file that could not be read, by key, as their JSON text.</summary>
    private Dictionary<string, string> _setAside = new(StringComparer.Ordinal);

    /// <summary>The keys of entries that could not be read and are kept as they stood.</summary>
    public IReadOnlyCollection<string> SetAsideKeys => _setAside.Keys;

    /// <summary>Runs between writing the temporary file and renaming it; tests throw here to simulate a crash.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>The per-user data folder: XDG_DATA_HOME/LadderQuiz or ~/.local/share/LadderQuiz.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "LadderQuiz");
    }

    /// <summary>
    /// Writes the values. Another game window may share the file: what it saved meanwhile is read back and only
    /// this store's own changes are laid over it, so neither window wipes the other's values.
    /// </summary>
    protected override bool Persist()
    {
        // Nothing set or deleted since the file was read or written: it already holds all of this store's values.
        if (ChangedKeys.Count == 0 && !ClearedAll && _unwritableFolder is null)
        {
            return true;
        }

        // A temporary name of its own, so two windows saving at once never write into one temporary file.
        var temporary = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var (merged, setAside) = MergeWithDisk();
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(merged, setAside));
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();
            File.Move(temporary, FilePath, overwrite: true);
            Replace(merged);
            _setAside = setAside;
            ForgetChanges();
            _unwritableFolder = null;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {exception.Message}");
            TryDelete(temporary);
            if (exception is UnauthorizedAccessException || !CanWriteFolder())
            {
                _unwritableFolder = Path.GetDirectoryName(FilePath);
            }

            return false;
        }
    }

    private (List<KeyValuePair<string, object>> Values, Dictionary<string, string> SetAside) MergeWithDisk()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var setAside = new Dictionary<string, string>(ClearedAll ? [] : _setAside, StringComparer.Ordinal);
        if (!ClearedAll && File.Exists(FilePath))
        {
            try
            {
                var (values, unreadable) = Deserialize(File.ReadAllBytes(FilePath));
                foreach (var (key, value) in values)
                {
                    result[key] = value;
                }

                setAside = new Dictionary<string, string>(unreadable, StringComparer.Ordinal);
            }
            catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException
                                                  or DecoderFallbackException)
            {
                // Unreadable now: this store's values stand alone (the file was kept aside when it was loaded).
                result.Clear();
                foreach (var (key, value) in Values)
                {
                    result[key] = value;
                }
            }
        }

        foreach (var key in ChangedKeys)
        {
            // Setting or deleting a key replaces whatever unreadable entry stood under it.
            setAside.Remove(key);
            if (Values.TryGetValue(key, out var value))
            {
                result[key] = value;
            }
            else
            {
                result.Remove(key);
            }
        }

        if (ClearedAll || !File.Exists(FilePath))
        {
            foreach (var (key, value) in Values)
            {
                result[key] = value;
            }
        }

        foreach (var key in result.Keys)
        {
            setAside.Remove(key);
        }

        return ([.. result], setAside);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A temporary file left behind is harmless: it is never read.
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var (values, unreadable) = Deserialize(File.ReadAllBytes(FilePath));
            Replace(values);
            _setAside = unreadable.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
            foreach (var (key, problem) in unreadable.Select(e => (e.Key, Problem(e.Value))))
            {
                Log.Error($"Preferences file {FilePath}: entry {LogText.Quote(key)} cannot be read ({problem}); it is set aside and kept as it stands");
            }

            if (unreadable.Count > 0)
            {
                KeepCorruptCopy();
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or IOException
                                              or DecoderFallbackException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {FilePath} is corrupt ({LogText.Quote(exception.Message)}); using defaults");
            KeepCorruptCopy();
        }
    }

    private void KeepCorruptCopy()
    {
        try
        {
            File.Copy(FilePath, FilePath + ".corrupt", overwrite: true);
        }
        catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the corrupt preferences file aside: {copyError.Message}");
        }
    }

    private static string Problem(string rawEntry)
    {
        try
        {
            ReadEntry(JsonDocument.Parse(rawEntry).RootElement);
            return "unknown";
        }
        catch (Exception exception) when (exception is FormatException or InvalidOperationException or KeyNotFoundException
                                              or OverflowException or JsonException)
        {
            return LogText.Quote(exception.Message);
        }
    }

    private static byte[] Serialize(IEnumerable<KeyValuePair<string, object>> values, IReadOnlyDictionary<string, string> setAside)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, raw) in setAside.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(raw, skipInputValidation: true);
            }

            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", i);
                        break;
                    case float f:
                        writer.WriteString("type", "float");
                        // Round-trip text keeps every bit of the float.
                        writer.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", s);
                        break;
                    default:
                        throw new InvalidOperationException($"unsupported preference value for {key}");
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The readable entries of a file, and the JSON text of each entry that is not.</summary>
    /// <exception cref="JsonException">The file is not JSON.</exception>
    /// <exception cref="FormatException">It has no values object.</exception>
    private static (List<KeyValuePair<string, object>> Values, List<KeyValuePair<string, string>> Unreadable) Deserialize(byte[] bytes)
    {
        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        using var document = JsonDocument.Parse(strict.GetString(bytes));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no values object");
        }

        var result = new List<KeyValuePair<string, object>>();
        var unreadable = new List<KeyValuePair<string, string>>();
        foreach (var entry in values.EnumerateObject())
        {
            try
            {
                result.Add(new(entry.Name, ReadEntry(entry.Value)));
            }
            catch (Exception exception) when (exception is FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
            {
                unreadable.Add(new(entry.Name, entry.Value.GetRawText()));
            }
        }

        return (result, unreadable);
    }

    /// <summary>One entry's value: an int, a float or a string; a number may also stand as a text of that number.</summary>
    private static object ReadEntry(JsonElement entry)
    {
        var type = entry.GetProperty("type").GetString();
        var value = entry.GetProperty("value");
        return type switch
        {
            "int" => value.ValueKind == JsonValueKind.String
                ? int.Parse(value.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture)
                : value.GetInt32(),
            "float" => value.ValueKind == JsonValueKind.Number
                ? value.GetSingle()
                : float.Parse(value.GetString() ?? throw new FormatException("float without text"), NumberStyles.Float, CultureInfo.InvariantCulture),
            "string" => value.GetString() ?? throw new FormatException("string without text"),
            _ => throw new FormatException($"unknown type {type}"),
        };
    }
}
