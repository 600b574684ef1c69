namespace Orvane.Platform.Assets;

/// <summary>Editor simulation mode parameters (the mode is not supported by this asset system).</summary>
public sealed class EditorSimulationModeParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.EditorSimulationPlayMode;
}
