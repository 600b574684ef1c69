namespace Orvane.Platform.Assets;

/// <summary>State of an <see cref="AssetOperation"/>.</summary>
public enum EOperationStatus
{
    /// <summary>Not started.</summary>
    None,

    /// <summary>Running.</summary>
    Processing,

    /// <summary>Ended successfully.</summary>
    Succeed,

    /// <summary>Ended with an error (see <see cref="AssetOperation.Error"/>).</summary>
    Failed,
}
