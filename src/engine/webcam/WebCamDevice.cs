namespace Orvane;

/// <summary>A camera of the device list: its name and whether it faces the user.</summary>
public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);
