namespace Orvane;

/// <summary>A component that wants to copy more than its settings when instantiated (runs before creation callbacks).</summary>
public interface ICloneCallback
{
    /// <summary>Called on the clone with the original, after the settings were copied.</summary>
    void OnCloned(Component original);
}
