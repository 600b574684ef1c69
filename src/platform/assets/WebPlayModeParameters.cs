namespace Orvane.Platform.Assets;

/// <summary>Web mode parameters (not supported by this asset system).</summary>
public sealed class WebPlayModeParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.WebPlayMode;

    /// <summary>Main and fallback URL builders.</summary>
    public IRemoteServices? RemoteServices { get; init; }
}
