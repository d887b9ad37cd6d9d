using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Engine;

/// <summary>
/// Packaged data by path under the assets folder: "db/de" finds assets/db/de.json. Paths are relative and
/// may not leave the assets folder.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = [".json", ".txt", ""];

    /// <summary>The current game's assets folder; by default the one next to the executable.</summary>
    public static string Root
    {
        get => GameContext.Current.ResourcesRoot;
        set => GameContext.Current.ResourcesRoot = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The full path of an existing file for a resource path, or null (also for paths that try to leave the root).</summary>
    public static string? Resolve(string path, params string[] extensions)
    {
        if (!IsSafe(path))
        {
            Log.Error($"Resource path rejected: {path}");
            return null;
        }

        var root = Path.GetFullPath(Root);
        foreach (var extension in extensions.Length == 0 ? [""] : extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + extension));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }

    /// <summary>The text of a resource (UTF-8), or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        var full = Resolve(path, TextExtensions);
        return full is null ? null : File.ReadAllText(full);
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var full = Resolve(path, extensions);
        return full is null ? null : File.ReadAllBytes(full);
    }

    private static bool IsSafe(string path) =>
        !string.IsNullOrWhiteSpace(path)
        && !Path.IsPathRooted(path)
        && path.IndexOf('\0') < 0
        && !path.Replace('\\', '/').Split('/').Any(part => part is ".." or ".");
}
