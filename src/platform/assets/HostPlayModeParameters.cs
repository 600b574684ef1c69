namespace Orvane.Platform.Assets;

/// <summary>Host mode: files from a resource server, cached locally, with built-in files and bundle decryption.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.HostPlayMode;

    /// <summary>Which files ship with the app.</summary>
    public IBuiltinQueryServices? BuiltinQueryServices { get; init; }

    /// <summary>Opens scrambled bundles.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }

    /// <summary>Main and fallback URL builders (required).</summary>
    public IRemoteServices? RemoteServices { get; init; }
}
