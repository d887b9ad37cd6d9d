/*
 * Checks that asset files are accepted only when they match the size and hash their manifest entry
 * holds. One test compares the shipped manifest with the repository's assets; the others write
 * small files into a temporary folder, call Update to create entries, then change bytes, times or
 * the manifest itself and read the outcome from Problem or CheckAll. An AssetCheckRecord carries
 * earlier results from one Read to the next, but only once Save has written it to disk.
 */
using LadderQuiz.Testing;

namespace LadderQuiz.Engine.Tests;

public sealed class AssetManifestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with its own empty folder, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lq-manifest-").FullName;

    public AssetManifestTests() => TestContexts.Enter(nameof(AssetManifestTests));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_shipped_manifest_lists_every_file_native_loaders_read_as_it_is()
    {
        var manifest = AssetManifest.Read(RepoPaths.Assets);
        // Folders that do not exist are skipped because enumerating them would throw. Paths are
        // made relative with forward slashes, the form of the manifest's keys, and both sides are
        // sorted ordinally so the comparison does not depend on culture or disk order.
        var onDisk = AssetManifest.NativeFolders
            .Where(f => Directory.Exists(Path.Combine(RepoPaths.Assets, f)))
            .SelectMany(f => Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, f), "*", SearchOption.AllDirectories))
            .Where(AssetManifest.IsNative)
            .Select(f => Path.GetRelativePath(RepoPaths.Assets, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

        // A tool that makes an asset writes its entry: run tools/LadderQuiz.AssetManifest after changing one by hand.
        Assert.Equal(onDisk, manifest.Entries.Keys.Order(StringComparer.Ordinal));
        // Equal key lists only prove the names; this compares the files themselves with their
        // entries.
        Assert.Empty(manifest.CheckAll());
    }

    [Fact]
    public void A_file_cut_short_changed_or_unlisted_is_refused_and_an_updated_entry_accepted()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        var click = Path.Combine(_root, "sounds", "click.wav");
        var tick = Path.Combine(_root, "sounds", "tick.wav");
        File.WriteAllBytes(click, [1, 2, 3, 4, 5, 6]);
        File.WriteAllBytes(tick, [9, 9, 9]);
        AssetManifest.Update(_root, ["sounds/click.wav", "sounds/tick.wav"]);
        Assert.Null(AssetManifest.Read(_root).Problem(click));

        // The click file shrinks from 6 bytes to 3, so its size gives it away; the tick file keeps
        // its 3 bytes and differs in the last one, so only its hash can.
        File.WriteAllBytes(click, [1, 2, 3]);
        File.WriteAllBytes(tick, [9, 9, 8]);
        var manifest = AssetManifest.Read(_root);
        Assert.Equal("it has 3 bytes, not 6", manifest.Problem(click));
        Assert.Equal("its contents differ from the asset manifest", manifest.Problem(tick));
        File.WriteAllBytes(Path.Combine(_root, "sounds", "new.wav"), [1]);
        Assert.Equal("it is not in the asset manifest", manifest.Problem(Path.Combine(_root, "sounds", "new.wav")));

        // Updating one entry keeps the others.
        AssetManifest.Update(_root, ["sounds/click.wav"]);
        var updated = AssetManifest.Read(_root);
        Assert.Null(updated.Problem(click));
        // The tick entry still holds the hash of 9, 9, 9 while the disk has 9, 9, 8, which shows
        // that the update did not quietly accept it.
        Assert.NotNull(updated.Problem(tick));
        Assert.Equal(2, updated.Entries.Count);
    }

    [Fact]
    public void A_record_of_earlier_checks_spares_hashing_a_file_whose_size_and_time_are_unchanged_and_any_change_is_hashed()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        var click = Path.Combine(_root, "sounds", "click.wav");
        File.WriteAllBytes(click, [1, 2, 3, 4, 5, 6]);
        AssetManifest.Update(_root, ["sounds/click.wav"]);
        var recordPath = Path.Combine(_root, "checked.json");
        // No record exists at this path yet, so the first check has to hash the file; Save then
        // leaves the result for the records opened below.
        var record = new AssetCheckRecord(recordPath);
        Assert.Empty(AssetManifest.Read(_root, record).CheckAll());
        record.Save();
        // Taken before the rewrite, so that the old time can be put back on the new bytes.
        var written = File.GetLastWriteTimeUtc(click);

        // Same size, same time, other bytes: the record vouches for it, so it is not read (that is what it spares).
        File.WriteAllBytes(click, [6, 5, 4, 3, 2, 1]);
        File.SetLastWriteTimeUtc(click, written);
        Assert.Empty(AssetManifest.Read(_root, new AssetCheckRecord(recordPath)).CheckAll());

        // A new time, a damaged record or a manifest naming another hash: the file is hashed and refused.
        File.SetLastWriteTimeUtc(click, written.AddSeconds(1));
        Assert.Equal("its contents differ from the asset manifest", AssetManifest.Read(_root, new AssetCheckRecord(recordPath)).CheckAll()["sounds/click.wav"]);
        // With the time restored, the good record would vouch for the file again, so the refusal
        // below can only come from the damaged record. That one has its own path, which keeps the
        // good record for the next case.
        File.SetLastWriteTimeUtc(click, written);
        File.WriteAllText(recordPath + ".broken", "{\"files\": {\"x\": 3");
        Assert.Single(AssetManifest.Read(_root, new AssetCheckRecord(recordPath + ".broken")).CheckAll());
        var manifest = File.ReadAllText(Path.Combine(_root, AssetManifest.FileName));
        var sha = AssetManifest.Read(_root).Entries["sounds/click.wav"].Sha256;
        // Size and time still agree with the record here; only the hash named by the manifest is
        // different.
        File.WriteAllText(Path.Combine(_root, AssetManifest.FileName), manifest.Replace(sha, new string('0', 64), StringComparison.Ordinal));
        Assert.Single(AssetManifest.Read(_root, new AssetCheckRecord(recordPath)).CheckAll());

        // A file of the manifest that is hashed and matches is remembered; the record is written only when it changed.
        File.WriteAllText(Path.Combine(_root, AssetManifest.FileName), manifest);
        // The restored manifest names the hash of the first bytes, so the entry is updated to the
        // reversed bytes now on disk.
        AssetManifest.Update(_root, ["sounds/click.wav"]);
        var fresh = new AssetCheckRecord(recordPath);
        Assert.Empty(AssetManifest.Read(_root, fresh).CheckAll());
        fresh.Save();
        // Setting the record's time back a day makes a rewrite visible: if the second Save wrote
        // the file, the time would jump to now.
        File.SetLastWriteTimeUtc(recordPath, written.AddDays(-1));
        var again = new AssetCheckRecord(recordPath);
        Assert.Empty(AssetManifest.Read(_root, again).CheckAll());
        again.Save();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(recordPath));
    }

    [Fact]
    public void An_unreadable_manifest_lists_nothing_so_every_file_is_refused()
    {
        // The JSON breaks off inside its array. Reading it gives an empty manifest instead of
        // throwing, and the font asked about below need not exist to be refused as unlisted.
        File.WriteAllText(Path.Combine(_root, AssetManifest.FileName), "{\"files\": [");
        var manifest = AssetManifest.Read(_root);
        Assert.Empty(manifest.Entries);
        Assert.Equal("it is not in the asset manifest", manifest.Problem(Path.Combine(_root, "fonts", "a.ttf")));
    }
}
