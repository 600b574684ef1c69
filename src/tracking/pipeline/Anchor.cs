namespace Orvane.Tracking.Pipeline;

/// <summary>One SSD anchor: centre and size as fractions of the detector's input.</summary>
public readonly record struct Anchor(float CenterX, float CenterY, float Width, float Height);
