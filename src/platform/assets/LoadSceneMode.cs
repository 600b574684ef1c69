namespace Orvane.Platform.Assets;

/// <summary>How a scene load treats the open scenes.</summary>
public enum LoadSceneMode
{
    /// <summary>Replace the open scenes.</summary>
    Single,

    /// <summary>Add to the open scenes (not supported by the engine).</summary>
    Additive,
}
