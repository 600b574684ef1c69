namespace Orvane.Platform.Assets;

/// <summary>Base of the per-mode initialisation parameters of a package.</summary>
public abstract class InitializeParameters
{
    /// <summary>The play mode these parameters are for.</summary>
    public abstract EPlayMode PlayMode { get; }
}
