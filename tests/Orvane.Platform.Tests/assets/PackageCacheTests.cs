/*
 * Fills a package cache in a temp folder with two files, two saved manifests and a leftover temp
 * file, then cleans it against one manifest. What that manifest lists, and its version, decide
 * what survives. Files enter the cache in two steps: written to the path from GetTempPath, then
 * handed to Commit.
 */
using Orvane.Platform.Assets;

namespace Orvane.Platform.Tests.Assets;

public class PackageCacheTests
{
    [Fact]
    public void Removing_unused_files_keeps_exactly_the_active_version()
    {
        using var temp = new TempFolder();
        var cache = new PackageCache(temp.Path, "P");
        // Size 3 matches the three bytes written below, while the digest is just one digit
        // repeated, different for each entry.
        ManifestFile Entry(string name, char digit) => new() { Name = name, Size = 3, Sha256 = new string(digit, 64), Crc = 0 };
        var kept = Entry("kept", 'a');
        var stale = Entry("stale", 'b');
        foreach (var file in new[] { kept, stale })
        {
            var part = cache.GetTempPath(file);
            File.WriteAllBytes(part, [1, 2, 3]);
            cache.Commit(part, file);
        }
        File.WriteAllBytes(Path.Combine(cache.Root, "Temp", "leftover.part"), [9]);
        cache.SaveManifest("old", [1], "sig");
        cache.SaveManifest("new", [2], "sig");
        var manifest = new PackageManifest { PackageName = "P", PackageVersion = "new", BuildPipeline = "RawFileBuildPipeline", Files = [kept] };

        // The count covers the stale file alone; the old manifest and the temp leftover also go
        // but are not counted.
        Assert.Equal(1, cache.RemoveUnused(manifest));

        Assert.True(cache.Contains(kept));
        Assert.False(cache.Contains(stale));
        Assert.Null(cache.LoadManifest("old"));
        Assert.NotNull(cache.LoadManifest("new"));
        Assert.Empty(Directory.GetFiles(Path.Combine(cache.Root, "Temp")));
        // A version that is a path out of the folder throws, unlike the merely absent "old", which
        // gives null.
        Assert.Throws<InvalidDataException>(() => cache.LoadManifest("../escape"));
    }
}
