using LadderQuiz.Engine;

// Usage: AssetManifest <assets dir> [file …]
// Writes the size and SHA-256 of the named files (relative to the assets folder) into its manifest.json;
// with no file named, of every file in the folders native loaders read. The asset tools run it after
// writing their files.
if (args.Length < 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: AssetManifest <assets dir> [file …]");
    return 2;
}

var root = args[0];
IEnumerable<string> files = args.Length > 1
    ? args[1..]
    : AssetManifest.NativeFolders.Where(f => Directory.Exists(Path.Combine(root, f)))
        .SelectMany(f => Directory.EnumerateFiles(Path.Combine(root, f), "*", SearchOption.AllDirectories))
        .Where(AssetManifest.IsNative)
        .Select(f => Path.GetRelativePath(root, f));
var list = files.ToList();
AssetManifest.Update(root, list);
Console.WriteLine($"{Path.Combine(root, AssetManifest.FileName)}: {list.Count} entries written");
return 0;
