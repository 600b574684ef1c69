using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>
/// Bundle decryption: the stored file is read through an unscrambling stream keyed with the shared
/// scramble key of the shell settings; the asset system closes the stream with the bundle.
/// </summary>
public sealed class FileStreamDecryption : IDecryptionServices
{
    private const uint ReadBufferSize = 1024;

    /// <inheritdoc />
    public AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = Open(fileInfo);
        try
        {
            return AssetBundle.LoadFromStream(fileInfo.BundleName, managedStream, fileInfo.ContentCrc, GetManagedReadBufferSize());
        }
        catch
        {
            managedStream.Dispose();
            throw;
        }
    }

    /// <inheritdoc />
    public BundleLoadRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = Open(fileInfo);
        return BundleLoadRequest.LoadFromStreamAsync(fileInfo.BundleName, managedStream, fileInfo.ContentCrc, GetManagedReadBufferSize());
    }

    /// <inheritdoc />
    public uint GetManagedReadBufferSize() => ReadBufferSize;

    private static Stream Open(DecryptFileInfo fileInfo) =>
        new ScrambleStream(new FileStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read), ShellSettings.Current.ScrambleKeyBytes());
}
