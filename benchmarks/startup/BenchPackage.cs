using System.Security.Cryptography;
using AotDll;
using Orvane.Platform.Assets;
using Orvane.Tools.Packager;

namespace Startup.Bench;

/// <summary>
/// A "DefaultPackage" of about 500 MB made at bench time in a temporary folder: many small files
/// (16-256 KiB, as configuration and UI bundles are) and a few large ones (as media are), all tagged "BaseRes".
/// </summary>
public static class BenchPackage
{
    private const int SMALL_FILES = 1200;
    private const int SMALL_MIN = 16 << 10;
    private const int SMALL_MAX = 256 << 10;
    private const int LARGE_FILES = 4;
    private const int LARGE_SIZE = 84 << 20;

    /// <summary>Packs the package into the server layout under <paramref name="served"/>; the sources are deleted again.</summary>
    public static PackageManifest Build(BenchWorld world, string served, PackagerSettings settings)
    {
        var sources = world.Sub("sources");
        var random = new Random(10);
        var rawFiles = new Dictionary<string, string>();
        void Add(string name, int size)
        {
            var path = Path.Combine(sources, name);
            File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(size));
            rawFiles[$"Assets/GameRes/BaseRes/Bench/{name}"] = path;
        }
        for (var i = 0; i < SMALL_FILES; i++)
        {
            Add($"small{i:D4}.bin", random.Next(SMALL_MIN, SMALL_MAX));
        }
        for (var i = 0; i < LARGE_FILES; i++)
        {
            Add($"large{i}.bin", LARGE_SIZE);
        }
        var folder = Path.Combine(served, "CSN", "PC", "v1", InitManagerNew.DefaultPackageName);
        var published = PackageBuilder.BuildRawFiles(InitManagerNew.DefaultPackageName, rawFiles, ["BaseRes"], folder, settings);
        Directory.Delete(sources, recursive: true);
        return published.Manifest;
    }
}
