namespace Orvane.Platform.Tracking;

/// <summary>One tracked point with x and y as fractions of the image width and height (message fields 1 to 5).</summary>
public readonly record struct NormalizedLandmark(float X, float Y, float Z, float Visibility = 0f, float Presence = 0f);
