using System.Text;
using System.Text.Json.Nodes;
using Orvane.Platform.Assets;
using Orvane.Testing;

namespace Orvane.Platform.Tests.Assets;

public class ManifestValidationTests
{
    private static readonly string digest_ = new('a', 64);

    private static JsonObject Valid() => JsonNode.Parse(Encoding.UTF8.GetString(new PackageManifest
    {
        PackageName = "P",
        PackageVersion = "v1",
        BuildPipeline = "RawFileBuildPipeline",
        Files =
        [
            new ManifestFile { Name = "a.rawfile", Size = 10, Sha256 = digest_, Crc = 1 },
            new ManifestFile { Name = "b.rawfile", Size = 20, Sha256 = new string('b', 64), Crc = 2 },
        ],
        Assets = [new ManifestAsset { Location = "Assets/a", File = "a.rawfile" }],
    }.ToBytes()))!.AsObject();

    /// <summary>
    /// The size limit is 2^40 = 1099511627776, so (1L &lt;&lt; 40) + 1 is the first value above it.
    /// Two sizes of long.MaxValue would wrap to -2 if summed unchecked, which is why the expected
    /// text is the range error of a single file.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadManifests => new()
    {
        { "files null", m => m["Files"] = null, "\"Files\" is missing or null" },
        { "negative size", m => m["Files"]![0]!["Size"] = -1, "the size -1 of \"a.rawfile\" is outside 0..1099511627776" },
        { "sizes overflowing a long", m => { m["Files"]![0]!["Size"] = long.MaxValue; m["Files"]![1]!["Size"] = long.MaxValue; }, "is outside 0..1099511627776" },
        { "size above 2^40", m => m["Files"]![1]!["Size"] = (1L << 40) + 1, "the size 1099511627777 of \"b.rawfile\"" },
        { "short digest", m => m["Files"]![0]!["Sha256"] = "abc", "the SHA-256 of \"a.rawfile\" is not 64 hex digits" },
        { "digest with a non-hex digit", m => m["Files"]![0]!["Sha256"] = new string('g', 64), "is not 64 hex digits" },
        { "digest null", m => m["Files"]![0]!["Sha256"] = null, "is not 64 hex digits" },
        { "name with a newline", m => m["Files"]![0]!["Name"] = "a\nfake log line", "the name of file #0 is longer than 1024 characters or holds a control character" },
        { "name with an escape", m => m["Files"]![1]!["Name"] = "b\u001b[31m", "holds a control character" },
        { "empty name", m => m["Files"]![0]!["Name"] = "", "the name of file #0 is missing or empty" },
        { "file entry null", m => m["Files"]![1] = null, "file #1 is null" },
        { "name listed twice", m => m["Files"]![1]!["Name"] = "a.rawfile", "file \"a.rawfile\" is listed twice" },
        { "tags null", m => m["Files"]![0]!["Tags"] = null, "the tags of \"a.rawfile\"" },
        { "package name null", m => m["PackageName"] = null, "PackageName is missing or empty" },
        { "assets null", m => m["Assets"] = null, "\"Assets\" is null" },
        { "asset of an unlisted file", m => m["Assets"]![0]!["File"] = "c.rawfile", "names the file \"c.rawfile\", which the manifest does not list" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_with_an_unusable_field_is_refused_as_a_whole(string fault, Action<JsonObject> spoil, string reason)
    {
        // The untouched manifest must parse first; otherwise a broken Valid would make the rows
        // pass for the wrong reason.
        Assert.NotNull(PackageManifest.Parse(Encoding.UTF8.GetBytes(Valid().ToJsonString())));
        var manifest = Valid();
        spoil(manifest);
        // Assert.Throws wants exactly InvalidDataException, so a NullReferenceException or a JSON
        // error leaking out of Parse fails the row.
        var error = Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(manifest.ToJsonString())));
        Assert.True(error.Message.StartsWith("The manifest is unusable: ", StringComparison.Ordinal) && error.Message.Contains(reason), $"{fault}: {error.Message}");
    }
}
