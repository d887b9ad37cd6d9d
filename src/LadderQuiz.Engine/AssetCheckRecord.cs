using System.Text.Json;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Engine;

/// <summary>
/// What earlier starts found when they checked the asset files: for each file that matched its manifest entry,
/// its size, its modification time and the SHA-256 it matched. A file whose size and modification time are still
/// those is not read and hashed again while the manifest still names that hash; any change to either (a file
/// rewritten, copied anew, cut short) or to the manifest checks the file afresh. Kept as one small JSON file in
/// the player's data folder, replaced whole; a missing or unreadable one only means every file is hashed.
/// </summary>
public sealed class AssetCheckRecord
{
    public const string FileName = "assets-checked.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, (long Size, long Ticks, string Sha256)> _files = new(StringComparer.Ordinal);
    private bool _changed;

    public AssetCheckRecord(string path)
    {
        FilePath = path;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var file in document.RootElement.GetProperty("files").EnumerateObject())
            {
                var entry = file.Value;
                _files[file.Name] = (entry.GetProperty("size").GetInt64(), entry.GetProperty("modified").GetInt64(), entry.GetProperty("sha256").GetString() ?? "");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException
                                              or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Nothing is lost: every file is simply hashed again, and the record written anew.
            _files.Clear();
            _changed = true;
        }
    }

    public string FilePath { get; }

    /// <summary>Whether the file at this full path matched <paramref name="sha256"/> when it last had this size and modification time.</summary>
    public bool Vouches(string fullPath, long size, DateTime modifiedUtc, string sha256)
    {
        lock (_gate)
        {
            return _files.TryGetValue(fullPath, out var known) && known.Size == size && known.Ticks == modifiedUtc.Ticks
                && string.Equals(known.Sha256, sha256, StringComparison.Ordinal);
        }
    }

    /// <summary>The file at this full path, of this size and modification time, has just been hashed and matched.</summary>
    public void Remember(string fullPath, long size, DateTime modifiedUtc, string sha256)
    {
        lock (_gate)
        {
            if (!_files.TryGetValue(fullPath, out var known) || known != (size, modifiedUtc.Ticks, sha256))
            {
                _files[fullPath] = (size, modifiedUtc.Ticks, sha256);
                _changed = true;
            }
        }
    }

    /// <summary>Writes the record when it changed (through a temporary file, renamed over the old one); a failure is one log line.</summary>
    public void Save()
    {
        string temporary;
        byte[] bytes;
        lock (_gate)
        {
            if (!_changed)
            {
                return;
            }

            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("files");
                foreach (var (name, (size, ticks, sha256)) in _files.OrderBy(f => f.Key, StringComparer.Ordinal))
                {
                    writer.WriteStartObject(name);
                    writer.WriteNumber("size", size);
                    writer.WriteNumber("modified", ticks);
                    writer.WriteString("sha256", sha256);
                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
                writer.WriteEndObject();
            }

            bytes = buffer.ToArray();
            temporary = $"{FilePath}.{Environment.ProcessId}.tmp";
            _changed = false;
        }

        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The record of checked assets {FilePath} is not written ({LogText.Quote(exception.Message)}); the assets are hashed again next time");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
