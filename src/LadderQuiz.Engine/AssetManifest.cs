using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Engine;

/// <summary>One file of the manifest: its size in bytes and its SHA-256 as lower-case hex.</summary>
public readonly record struct AssetEntry(long Size, string Sha256);

/// <summary>
/// The list of the asset files that native loaders read (fonts, sounds, music, pictures), with the size and
/// SHA-256 of each, in assets/manifest.json. The tools that make those files write their entries; the game
/// checks each file against it before a native loader sees it, because a truncated or damaged font or sound
/// can crash the process inside the loader, with no message.
/// </summary>
public sealed class AssetManifest
{
    public const string FileName = "manifest.json";

    /// <summary>The folders whose files native loaders read: every file in them must be listed.</summary>
    public static readonly string[] NativeFolders = ["fonts", "sounds", "music", "images"];

    private static readonly string[] NativeExtensions = [".ttf", ".otf", ".wav", ".ogg", ".mp3", ".png", ".jpg"];

    private readonly Dictionary<string, string?> _checked = new(StringComparer.Ordinal);

    private AssetManifest(string root, Dictionary<string, AssetEntry> entries, AssetCheckRecord? record)
    {
        Root = Path.GetFullPath(root);
        Entries = entries;
        Record = record;
    }

    public string Root { get; }

    /// <summary>What earlier checks found, so unchanged files are not hashed again; null hashes every file.</summary>
    public AssetCheckRecord? Record { get; }

    public IReadOnlyDictionary<string, AssetEntry> Entries { get; }

    /// <summary>
    /// The manifest of an assets folder; none or an unreadable one lists nothing (with an error line). With a
    /// record of earlier checks, a file it vouches for is not hashed again.
    /// </summary>
    public static AssetManifest Read(string root, AssetCheckRecord? record = null)
    {
        var path = Path.Combine(root, FileName);
        var entries = new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var file in document.RootElement.GetProperty("files").EnumerateObject())
            {
                entries[file.Name] = new AssetEntry(file.Value.GetProperty("size").GetInt64(), file.Value.GetProperty("sha256").GetString() ?? "");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException
                                              or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"Asset manifest {path} cannot be read ({LogText.Quote(exception.Message)}); no picture, sound or font can be checked");
        }

        return new AssetManifest(root, entries, record);
    }

    /// <summary>Whether native loaders read files like this one (by extension).</summary>
    public static bool IsNative(string path) => NativeExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>
    /// Null when the file at <paramref name="fullPath"/> is the one the manifest lists; otherwise what is wrong
    /// with it. Each file is read once; later calls answer from the first.
    /// </summary>
    public string? Problem(string fullPath)
    {
        var full = Path.GetFullPath(fullPath);
        lock (_checked)
        {
            if (_checked.TryGetValue(full, out var known))
            {
                return known;
            }
        }

        var problem = Judge(full);
        lock (_checked)
        {
            _checked[full] = problem;
        }

        return problem;
    }

    /// <summary>Checks every listed file now; returns the problems by relative path.</summary>
    public Dictionary<string, string> CheckAll()
    {
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in Entries.Keys)
        {
            if (Problem(Path.Combine(Root, relative)) is { } problem)
            {
                problems[relative] = problem;
            }
        }

        return problems;
    }

    public static AssetEntry Measure(string fullPath)
    {
        using var stream = File.OpenRead(fullPath);
        var hash = SHA256.HashData(stream);
        return new AssetEntry(stream.Length, Convert.ToHexStringLower(hash));
    }

    /// <summary>Writes the entries of these files (paths relative to the assets folder) into its manifest, keeping the others.</summary>
    public static void Update(string root, IEnumerable<string> relativePaths)
    {
        ArgumentNullException.ThrowIfNull(relativePaths);
        var entries = File.Exists(Path.Combine(root, FileName))
            ? new Dictionary<string, AssetEntry>(Read(root).Entries, StringComparer.Ordinal)
            : new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
        foreach (var relative in relativePaths)
        {
            var normal = relative.Replace('\\', '/');
            var full = Path.Combine(root, normal);
            if (File.Exists(full))
            {
                entries[normal] = Measure(full);
            }
            else
            {
                entries.Remove(normal);
            }
        }

        var text = new StringBuilder("{\n  \"files\": {\n");
        var ordered = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var (name, entry) = ordered[i];
            text.Append(CultureInfo.InvariantCulture, $"    {JsonSerializer.Serialize(name)}: {{ \"size\": {entry.Size}, \"sha256\": \"{entry.Sha256}\" }}");
            text.Append(i + 1 < ordered.Count ? ",\n" : "\n");
        }

        text.Append("  }\n}\n");
        File.WriteAllText(Path.Combine(root, FileName), text.ToString(), new UTF8Encoding(false));
    }

    private string? Judge(string full)
    {
        var relative = Path.GetRelativePath(Root, full).Replace('\\', '/');
        if (!Entries.TryGetValue(relative, out var expected))
        {
            return "it is not in the asset manifest";
        }

        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                return "it is missing";
            }

            if (info.Length != expected.Size)
            {
                return string.Create(CultureInfo.InvariantCulture, $"it has {info.Length} bytes, not {expected.Size}");
            }

            var modified = info.LastWriteTimeUtc;
            if (Record?.Vouches(full, info.Length, modified, expected.Sha256) == true)
            {
                return null;
            }

            if (Measure(full).Sha256 != expected.Sha256)
            {
                return "its contents differ from the asset manifest";
            }

            Record?.Remember(full, info.Length, modified, expected.Sha256);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + LogText.Quote(exception.Message);
        }
    }
}
