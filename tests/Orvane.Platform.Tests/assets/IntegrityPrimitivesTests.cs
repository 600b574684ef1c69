using System.Text;
using Orvane.Platform.Assets;

namespace Orvane.Platform.Tests.Assets;

public class IntegrityPrimitivesTests
{
    [Fact]
    public void Crc32_matches_the_standard_check_value_incrementally()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        var crc = new Crc32();
        crc.Append("1234"u8);
        crc.Append("56789"u8);
        Assert.Equal(0xCBF43926u, crc.Value);
    }

    [Fact]
    public void Scrambling_round_trips_through_streams_with_odd_reads_and_seeks()
    {
        var key = Encoding.ASCII.GetBytes("a shared scramble key");
        var plain = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();
        var stored = new MemoryStream();
        using (var writer = new ScrambleStream(stored, key, leaveOpen: true))
        {
            writer.Write(plain, 0, 1000);
            writer.Write(plain, 1000, 4000);
        }
        var scrambled = stored.ToArray();
        Assert.NotEqual(plain, scrambled);
        // Equal plain blocks must not give equal stored blocks.
        Assert.NotEqual(scrambled.AsSpan(0, key.Length).ToArray(), scrambled.AsSpan(key.Length * 7, key.Length).ToArray());

        using var reader = new ScrambleStream(new MemoryStream(scrambled), key);
        var back = new byte[plain.Length];
        var total = 0;
        while (total < back.Length)
        {
            total += reader.Read(back, total, Math.Min(1023, back.Length - total));
        }
        Assert.Equal(plain, back);
        reader.Seek(4321, SeekOrigin.Begin);
        Assert.Equal(plain[4321], (byte)reader.ReadByte());
    }

    [Fact]
    public void Signature_verifies_only_the_signed_bytes_with_the_matching_key()
    {
        var (privateKey, publicKey) = ManifestSignature.CreateKeyPair();
        var (_, otherPublic) = ManifestSignature.CreateKeyPair();
        var data = "{\"PackageName\":\"DefaultPackage\"}"u8.ToArray();
        var signature = ManifestSignature.Sign(data, privateKey);

        Assert.True(ManifestSignature.Verify(data, signature, publicKey));
        var tampered = (byte[])data.Clone();
        tampered[5] ^= 1;
        Assert.False(ManifestSignature.Verify(tampered, signature, publicKey));
        Assert.False(ManifestSignature.Verify(data, signature, otherPublic));
        Assert.False(ManifestSignature.Verify(data, "not base64!", publicKey));
    }

    [Theory]
    [InlineData("4f2a9c0d11e3b7a8", true)]
    [InlineData("2026-12-23_1", true)]
    [InlineData("..", false)]
    [InlineData("../../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void Only_plain_names_may_become_cache_paths(string name, bool safe) => Assert.Equal(safe, PackageCache.IsSafeName(name));

    [Fact]
    public void Bundle_load_checks_the_content_crc_and_bounds()
    {
        using var plain = new MemoryStream();
        AssetBundleFormat.Write(plain, [KeyValuePair.Create("Assets/a.txt", "hello"u8.ToArray())]);
        var bytes = plain.ToArray();
        var crc = Crc32.Compute(bytes);

        var bundle = AssetBundle.LoadFromStream("b", new MemoryStream(bytes), crc, 1024);
        Assert.Equal("hello", bundle.LoadText("Assets/a.txt"));

        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromStream("b", new MemoryStream(bytes), crc ^ 1, 1024));
        Assert.Contains("CRC", error.Message);

        var lying = (byte[])bytes.Clone();
        lying[^6] = 0x7F; // entry length far beyond the data
        Assert.Throws<InvalidDataException>(() => AssetBundleFormat.Read(lying));
    }
}
