/*
 * Packs two small bundles into a temp folder and reads the result back the way a client would:
 * version file, signed manifest, then the stored bundle. The manifest leads to the bundle's file
 * name, tags and Crc, and the key from the same settings unscrambles its content. A second test
 * covers the fault switches of the resource server, which are parsed from command-line arguments
 * and then asked for by file name.
 */
using Orvane.Platform.Assets;
using Orvane.Tools.Packager;
using Orvane.Tools.ResServer;

namespace Orvane.Platform.Tests.Assets;

public class PackageBuilderTests
{
    [Fact]
    public void Packing_is_signed_scrambled_tagged_and_repeatable()
    {
        using var temp = new TempFolder();
        var source = temp.Sub("src");
        File.WriteAllText(Path.Combine(source, "scene.orvane"), "{\"objects\":[]}");
        File.WriteAllText(Path.Combine(source, "extra.txt"), "extra");
        // Both builds load their settings from this one path, so the second works with what the
        // first call left on disk.
        var settings = PackagerSettings.LoadOrCreate(Path.Combine(temp.Path, "settings", "packager.json"));
        BundlePlan[] bundles =
        [
            new("scene", ["BaseRes"], new Dictionary<string, string> { ["Assets/S/scene.orvane"] = Path.Combine(source, "scene.orvane") }),
            new("extra", [], new Dictionary<string, string> { ["Assets/E/extra.txt"] = Path.Combine(source, "extra.txt") }),
        ];
        var output = temp.Sub("out");

        var first = PackageBuilder.BuildBundles("P", bundles, output, settings);
        // Same bundles, same output folder, settings loaded again: the version must come out
        // equal, so nothing that varies between runs, such as the time, may flow into it.
        var again = PackageBuilder.BuildBundles("P", bundles, output, PackagerSettings.LoadOrCreate(Path.Combine(temp.Path, "settings", "packager.json")));

        Assert.Equal(first.Manifest.PackageVersion, again.Manifest.PackageVersion);
        Assert.Equal(first.Manifest.PackageVersion, File.ReadAllText(Path.Combine(output, "P.version")));
        var manifestBytes = File.ReadAllBytes(Path.Combine(output, PackageManifest.ManifestFileName("P", first.Manifest.PackageVersion)));
        var signature = File.ReadAllText(Path.Combine(output, PackageManifest.SignatureFileName("P", first.Manifest.PackageVersion)));
        // The signature covers the exact bytes of the manifest file, so it is checked on the bytes
        // as read, before they are parsed.
        Assert.True(ManifestSignature.Verify(manifestBytes, signature, settings.SigningPublicKey));

        var scene = PackageManifest.Parse(manifestBytes).FindFileOfAsset("Assets/S/scene.orvane")!;
        Assert.Equal(["BaseRes"], scene.Tags);
        Assert.True(scene.Encrypted);
        var stored = File.ReadAllBytes(Path.Combine(output, scene.Name));
        // The JSON key would show up as plain text if the bundle were stored unscrambled.
        Assert.DoesNotContain("objects", System.Text.Encoding.UTF8.GetString(stored));
        using var unscrambled = new ScrambleStream(new MemoryStream(stored), settings.ScrambleKeyBytes);
        Assert.Equal("{\"objects\":[]}", AssetBundle.LoadFromStream(scene.Name, unscrambled, scene.Crc, 1024).LoadText("Assets/S/scene.orvane"));
    }

    [Fact]
    public void Server_fault_switches_come_from_the_command_line()
    {
        var faults = new ServerFaults();
        faults.ApplyArgs(["--fail", "a.bundle:2", "--slow", "b.bundle:50", "--corrupt", "c.bundle"]);
        // Each ShouldFail call uses up one failure. With a count of 2 the first two calls give
        // true and the third false, so the order and number of calls here matter.
        Assert.Equal([true, true, false], new[] { faults.ShouldFail("a.bundle"), faults.ShouldFail("a.bundle"), faults.ShouldFail("a.bundle") });
        Assert.Equal(50, faults.SlowDelayMs("b.bundle"));
        Assert.True(faults.IsCorrupt("c.bundle"));
        // The value has no ":count" part, which is refused instead of being given a default count.
        Assert.Throws<ArgumentException>(() => faults.ApplyArgs(["--fail", "nonumber"]));
    }
}
