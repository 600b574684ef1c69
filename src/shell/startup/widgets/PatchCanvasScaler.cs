using System.Numerics;
using Orvane;

namespace AotDll;

/// <summary>Canvas scaler of the patch window (stands in until the engine UI scaler arrives).</summary>
public sealed class PatchCanvasScaler : Component
{
    /// <summary>The resolution the layout is designed for.</summary>
    public Vector2 referenceResolution = new(1920, 1080);
}
