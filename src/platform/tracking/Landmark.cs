namespace Orvane.Platform.Tracking;

/// <summary>One tracked point in world coordinates: x, y, z, visibility, presence (message fields 1 to 5).</summary>
public readonly record struct Landmark(float X, float Y, float Z, float Visibility = 0f, float Presence = 0f);
