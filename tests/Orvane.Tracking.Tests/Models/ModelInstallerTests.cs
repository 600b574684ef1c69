/*
 * Builds a gzipped tar in a temporary folder, runs ModelInstaller on it and checks the files
 * written or the reason for refusal. Package writes the archive and can build in one named fault;
 * Integrity hashes the finished file, and the tests pass that hash to Install in place of the
 * pinned one. A test must take the hash after Package returns, and before any deliberate damage
 * that the hash should catch. Each test has its own folder, removed by Dispose.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using Orvane.Tracking.Models;

namespace Orvane.Tracking.Tests.Models;

/// <summary>The set-up's model step on small packages made here, laid out as the published one is.</summary>
public sealed class ModelInstallerTests : IDisposable
{
    readonly string work_ = Directory.CreateTempSubdirectory("installer-").FullName;
    /// <summary>
    /// The name is part of the content, so swapped models are noticed, and the zero tail makes
    /// lengths vary with the name. A model named "abc" would get 10 bytes of text and 21 zeros.
    /// </summary>
    readonly Dictionary<string, byte[]> models_ = TrackingModels.All.ToDictionary(m => m.FileName, m => Encoding.ASCII.GetBytes($"model {m.Name} ").Concat(new byte[m.Name.Length * 7]).ToArray());

    public void Dispose() => Directory.Delete(work_, true);

    /// <summary>
    /// The path is only composed, not created, so a test can tell from its absence that nothing was
    /// written.
    /// </summary>
    string Models => Path.Combine(work_, "models");

    string License()
    {
        var path = Path.Combine(work_, "Apache-2.0");
        File.WriteAllText(path, "Apache License\nVersion 2.0\n");
        return path;
    }

    [Fact]
    public void Installs_every_model_from_the_ranges_the_loader_lists_and_notices_damage_later()
    {
        var tarball = Package();
        var integrity = Integrity(tarball);

        ModelInstaller.Install(tarball, Models, integrity, License());

        foreach (var (name, bytes) in models_) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Models, name)));
        Assert.Equal("Apache License\nVersion 2.0\n", File.ReadAllText(Path.Combine(Models, "LICENSE")));
        Assert.Contains($"{ModelPackage.Name} {ModelPackage.Version}", File.ReadAllText(Path.Combine(Models, "NOTICE")));
        Assert.True(ModelInstaller.IsComplete(Models));

        // OpenWrite keeps the existing content and SetLength cuts it to 3 bytes, so the file is
        // still there and only a check of more than its presence can notice.
        using (var f = File.OpenWrite(Path.Combine(Models, TrackingModels.HandRecrop.FileName))) f.SetLength(3);
        Assert.False(ModelInstaller.IsComplete(Models));
        // Installing over a damaged folder has to repair it, not stop because files exist.
        ModelInstaller.Install(tarball, Models, integrity, License());
        Assert.True(ModelInstaller.IsComplete(Models));
        File.Delete(Path.Combine(Models, TrackingModels.FaceLandmark.FileName));
        Assert.False(ModelInstaller.IsComplete(Models));
    }

    [Fact]
    public void A_tarball_that_is_not_the_pinned_one_is_refused_before_anything_is_written()
    {
        var tarball = Package();
        // With no integrity argument the installer falls back on the pinned value, which a package
        // made here can't match.
        var e = Assert.Throws<InvalidDataException>(() => ModelInstaller.Install(tarball, Models, licenseText: License()));
        Assert.Contains("not the pinned package", e.Message);
        Assert.Contains(ModelPackage.Integrity, e.Message);
        Assert.False(Directory.Exists(Models));

        // one flipped byte of an otherwise expected tarball
        var integrity = Integrity(tarball);
        // The hash was taken before the flip, so it describes the undamaged file.
        var bytes = File.ReadAllBytes(tarball);
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(tarball, bytes);
        Assert.Throws<InvalidDataException>(() => ModelInstaller.Install(tarball, Models, integrity, License()));
        Assert.False(ModelInstaller.IsComplete(Models));
    }

    /// <summary>
    /// Each row pairs a fault that Package understands with a fragment of the message it must lead
    /// to.
    /// </summary>
    public static TheoryData<string, string> BadPackages => new()
    {
        { "range-outside", "spans bytes" },
        { "no-entries", "lists no packed files" },
        { "other-licence", "declares licence \"MIT\"" },
        { "model-missing", "holds no face_landmark.tflite" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_package_laid_out_otherwise_is_refused_with_the_reason(string fault, string reason)
    {
        var tarball = Package(fault);
        // The hash is that of the faulty tarball itself, so the integrity check passes and the
        // refusal comes from the contents.
        var e = Assert.Throws<InvalidDataException>(() => ModelInstaller.Install(tarball, Models, Integrity(tarball), License()));
        Assert.Contains(reason, e.Message);
        Assert.False(ModelInstaller.IsComplete(Models));
    }

    [Fact]
    public void The_integrity_string_is_npm_s_sha512_form()
    {
        // "abc" is the customary SHA-512 test message; the expected text is the prefix and the
        // digest in base64.
        using var abc = new MemoryStream("abc"u8.ToArray());
        Assert.Equal("sha512-3a81oZNherrMQXNJriBBMRLm+k6JqX6iCp7u5ktV05ohkpkqJ0/BqDa6PCOj/uu9RU1EI2Q86A4qmslPpUyknw==", PackageIntegrity.Of(abc));
    }

    static string Integrity(string path)
    {
        using var stream = File.OpenRead(path);
        return PackageIntegrity.Of(stream);
    }

    /// <summary>A tarball with the pose models as package files and the rest packed behind a loader script.</summary>
    string Package(string fault = "")
    {
        var packed = new MemoryStream();
        var entries = new List<string>();
        // Appends to the blob and records the range, start inclusive and end exclusive. The first
        // entry is 0 to 40, and the next starts at 40.
        void Pack(string name, byte[] bytes)
        {
            var start = packed.Length;
            packed.Write(bytes);
            // key order varies, as nothing promises it
            entries.Add(entries.Count % 2 == 0
                ? $"{{\"filename\": \"/third_party/modules/{name}\", \"start\": {start}, \"end\": {packed.Length}}}"
                : $"{{\"start\": {start}, \"end\": {packed.Length}, \"filename\": \"/third_party/modules/{name}\"}}");
        }
        // An entry that is no model comes first, so no packed model starts at offset 0 and the
        // installer has to pick by name.
        Pack("geometry.binarypb", new byte[40]);
        foreach (var (name, bytes) in models_)
        {
            // Pose landmark models are added below as plain package files. The missing model is
            // left out of both the blob and the list.
            if (name.StartsWith("pose_landmark_", StringComparison.Ordinal) || (fault == "model-missing" && name == "face_landmark.tflite")) continue;
            Pack(name, bytes);
        }
        // The end lies one byte past the blob, the smallest overrun.
        if (fault == "range-outside") entries.Add($"{{\"filename\": \"/x/extra.tflite\", \"start\": 0, \"end\": {packed.Length + 1}}}");
        var loader = fault == "no-entries" ? "var loadPackage = function(metadata) {};" : $"loadPackage({{\"files\": [{string.Join(", ", entries)}], \"remote_package_size\": {packed.Length}}});";
        var licence = fault == "other-licence" ? "MIT" : "Apache-2.0";

        var path = Path.Combine(work_, $"package-{fault}.tgz");
        // The using declarations close in reverse order on return: tar, gzip, then file. The
        // archive is complete only then, so it can't be hashed inside this method.
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        void Add(string name, byte[] bytes) => tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, "package/" + name) { DataStream = new MemoryStream(bytes) });
        Add("package.json", Encoding.UTF8.GetBytes($"{{\"name\": \"{ModelPackage.Name}\", \"license\": \"{licence}\"}}"));
        foreach (var (name, bytes) in models_.Where(m => m.Key.StartsWith("pose_landmark_", StringComparison.Ordinal))) Add(name, bytes);
        Add(ModelPackage.PackedAssets, packed.ToArray());
        Add(ModelPackage.PackedAssetsLoader, Encoding.UTF8.GetBytes(loader));
        return path;
    }
}
