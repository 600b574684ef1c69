namespace Orvane.Platform.Tracking;

/// <summary>Where inference runs.</summary>
public enum InferenceMode
{
    /// <summary>On the graphics device.</summary>
    GPU = 0,

    /// <summary>On the processor.</summary>
    CPU = 1,
}
