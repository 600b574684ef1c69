/*
 * Checks that a scrambled asset bundle loads through FileStreamDecryption when the settings hold
 * the right key. The test builds a small bundle in memory, scrambles a copy into a file and loads
 * it both ways, then repeats the load with a wrong key and with none.
 */
using System.Security.Cryptography;
using Orvane.Platform.Assets;
using Orvane.Testing;

namespace AotDll.Tests.Startup;

[Collection("Engine")]
public class FileStreamDecryptionTests
{
    [Fact]
    public void Scrambled_bundles_load_with_the_shared_key_sync_and_async_and_fail_their_crc_without_it()
    {
        using var host = TestHost.Start();
        var key = RandomNumberGenerator.GetBytes(32);
        using var plain = new MemoryStream();
        AssetBundleFormat.Write(plain, [KeyValuePair.Create("Assets/GameRes/BaseRes/Config/a.json", "{\"a\":1}"u8.ToArray())]);
        var content = plain.ToArray();
        // Transform changes its buffer in place, so it gets a copy; the plain bytes are still
        // needed for the checksum, which covers the unscrambled content.
        var stored = (byte[])content.Clone();
        ScrambleStream.Transform(stored, 0, key);
        var path = Path.Combine(host.DataRoot, "a.bundle");
        File.WriteAllBytes(path, stored);
        var info = new DecryptFileInfo("a.bundle", path, Crc32.Compute(content));
        var decryption = new FileStreamDecryption();
        Assert.Equal(1024u, decryption.GetManagedReadBufferSize());

        ShellSettings.Current = new ShellSettings { ScrambleKey = Convert.ToBase64String(key) };
        var bundle = decryption.LoadAssetBundle(info, out var stream);
        // The stream is closed before the asset is read, so the bundle must not depend on it after
        // loading.
        stream.Dispose();
        Assert.Equal("{\"a\":1}", bundle.LoadText("Assets/GameRes/BaseRes/Config/a.json"));

        var request = decryption.LoadAssetBundleAsync(info, out var asyncStream);
        // The asynchronous load must finish before its stream is disposed.
        Assert.True(host.RunUntil(() => request.IsDone, 10));
        asyncStream.Dispose();
        Assert.Null(request.Error);
        Assert.True(request.Bundle!.Contains("Assets/GameRes/BaseRes/Config/a.json"));

        // A different random key yields other bytes, which the checksum rejects; with default
        // settings the load fails earlier, with another exception type.
        ShellSettings.Current = new ShellSettings { ScrambleKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        Assert.Contains("CRC", Assert.Throws<InvalidDataException>(() => decryption.LoadAssetBundle(info, out _)).Message);
        ShellSettings.Current = new ShellSettings();
        Assert.Throws<InvalidOperationException>(() => decryption.LoadAssetBundle(info, out _));
    }
}
