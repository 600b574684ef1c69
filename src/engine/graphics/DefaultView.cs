using System.Numerics;

namespace Orvane;

/// <summary>
/// Until cameras arrive, one fixed view draws every enabled renderer in the cameras' pass of the render step,
/// before the canvases: an eye in front of the origin looking along +z. Main thread only.
/// </summary>
public static class DefaultView
{
    static readonly List<Behaviour> renderers_ = new();
    static readonly List<MeshDraw> draws_ = new();

    /// <summary>Where the eye is.</summary>
    public static Vector3 Eye { get; set; } = DefaultEye;

    /// <summary>The point looked at.</summary>
    public static Vector3 Target { get; set; } = DefaultTarget;

    /// <summary>Vertical field of view in degrees.</summary>
    public static float FieldOfView { get; set; } = 45f;

    /// <summary>Renderers enabled now.</summary>
    public static int RendererCount => renderers_.Count;

    /// <summary>Draws handed to the device in the last render step (headless too).</summary>
    public static int LastDrawCount { get; private set; }

    static Vector3 DefaultEye => new(0, 1.2f, -3.5f);

    static Vector3 DefaultTarget => new(0, 1f, 0);

    internal static void Add(Behaviour renderer)
    {
        if (!renderers_.Contains(renderer)) renderers_.Add(renderer);
    }

    internal static void Remove(Behaviour renderer) => renderers_.Remove(renderer);

    internal static void Draw()
    {
        draws_.Clear();
        foreach (var r in renderers_)
        {
            if (r is MeshRenderer m) draws_.Add(m.ToDraw());
            else if (r is LineRenderer l) draws_.Add(l.ToDraw());
        }
        LastDrawCount = draws_.Count;
        if (draws_.Count > 0) Graphics.Device.DrawMeshes(draws_, Eye, Target, FieldOfView);
    }

    internal static void Reset()
    {
        renderers_.Clear();
        draws_.Clear();
        LastDrawCount = 0;
        Eye = DefaultEye;
        Target = DefaultTarget;
        FieldOfView = 45f;
    }
}
