using System.Numerics;

namespace Orvane;

/// <summary>
/// Where and from where renderers are drawn: an eye looking at a point (vertical field of view in degrees), the
/// viewport in target pixels (bottom-left origin), and the colour it is cleared to first (none keeps what is there).
/// </summary>
internal readonly record struct MeshView(Vector3 Eye, Vector3 Target, Vector3 Up, float FieldOfView, RectInt Viewport, Color32? Clear)
{
    /// <summary>Nearest distance drawn.</summary>
    internal const float Near = 0.01f;

    /// <summary>Farthest distance drawn.</summary>
    internal const float Far = 1000f;
}
