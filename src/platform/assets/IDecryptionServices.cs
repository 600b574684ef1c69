namespace Orvane.Platform.Assets;

/// <summary>Opens scrambled bundle files. The stream handed back is owned (closed) by the asset system.</summary>
public interface IDecryptionServices
{
    /// <summary>Loads a bundle at once.</summary>
    AssetBundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream managedStream);

    /// <summary>Starts loading a bundle; wait for the request.</summary>
    BundleLoadRequest LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream);

    /// <summary>Read-buffer size for loading from the stream.</summary>
    uint GetManagedReadBufferSize();
}
