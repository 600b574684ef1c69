namespace Orvane.Platform.Assets;

/// <summary>Offline mode parameters (not supported by this asset system).</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.OfflinePlayMode;

    /// <summary>Opens scrambled bundles.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }
}
