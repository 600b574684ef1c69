using System.Numerics;
using Orvane;

namespace AotDll;

/// <summary>Rectangle of a patch-window element (stands in until the engine UI rectangle arrives).</summary>
public sealed class PatchRect : Component
{
    /// <summary>Size of the rectangle.</summary>
    public Vector2 sizeDelta = new(1920, 1080);
}
