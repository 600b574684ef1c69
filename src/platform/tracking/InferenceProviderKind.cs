namespace Orvane.Platform.Tracking;

/// <summary>Which inference provider a tracking solution runs.</summary>
public enum InferenceProviderKind
{
    /// <summary>Finds the coloured markers of the marker clip in each frame.</summary>
    Markers,

    /// <summary>Plays a landmark recording in step with the source's time.</summary>
    Replay,

    /// <summary>The body, hand and face models (the provider registered in <see cref="InferenceProviders"/>).</summary>
    Holistic,
}
