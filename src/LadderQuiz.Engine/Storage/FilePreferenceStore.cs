using System.Globalization;
using System.Text;
using System.Text.Json;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file. Every save writes a temporary file beside it, flushes it to disk and
/// renames it over the old one, so a crash leaves either the old file or the new one, never half of one.
/// A missing file gives defaults; a corrupt one gives defaults and an error line, and is kept aside as
/// "&lt;file&gt;.corrupt" so nothing that was in it is destroyed.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private const int FormatVersion = 1;

    public FilePreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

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
        // A temporary name of its own, so two windows saving at once never write into one temporary file.
        var temporary = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var merged = MergeWithDisk();
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(merged));
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();
            File.Move(temporary, FilePath, overwrite: true);
            Replace(merged);
            ForgetChanges();
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {exception.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    private List<KeyValuePair<string, object>> MergeWithDisk()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!ClearedAll && File.Exists(FilePath))
        {
            try
            {
                foreach (var (key, value) in Deserialize(File.ReadAllBytes(FilePath)))
                {
                    result[key] = value;
                }
            }
            catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException
                                                  or DecoderFallbackException or KeyNotFoundException or OverflowException)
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

        return [.. result];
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
            Replace(Deserialize(File.ReadAllBytes(FilePath)));
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or IOException
                                              or DecoderFallbackException or KeyNotFoundException or UnauthorizedAccessException or OverflowException)
        {
            Log.Error($"Preferences file {FilePath} is corrupt ({exception.Message}); using defaults");
            try
            {
                File.Copy(FilePath, FilePath + ".corrupt", overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not keep the corrupt preferences file aside: {copyError.Message}");
            }
        }
    }

    private static byte[] Serialize(IEnumerable<KeyValuePair<string, object>> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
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

    private static List<KeyValuePair<string, object>> Deserialize(byte[] bytes)
    {
        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        using var document = JsonDocument.Parse(strict.GetString(bytes));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no values object");
        }

        var result = new List<KeyValuePair<string, object>>();
        foreach (var entry in values.EnumerateObject())
        {
            var type = entry.Value.GetProperty("type").GetString();
            var value = entry.Value.GetProperty("value");
            object parsed = type switch
            {
                "int" => value.GetInt32(),
                "float" => float.Parse(value.GetString() ?? throw new FormatException("float without text"), NumberStyles.Float, CultureInfo.InvariantCulture),
                "string" => value.GetString() ?? throw new FormatException("string without text"),
                _ => throw new FormatException($"unknown type {type} of {entry.Name}"),
            };
            result.Add(new(entry.Name, parsed));
        }

        return result;
    }
}
