using System.Numerics;

namespace Orvane;

/// <summary>
/// The default camera and the renderers' registry: when no camera draws on the screen, every enabled renderer is
/// drawn on the whole screen from this fixed view, an eye in front of the origin looking along +z, before the
/// canvases (as the engine drew before it had cameras). Main thread only.
/// </summary>
public static class DefaultView
{
    static readonly List<Behaviour> renderers_ = new();

    /// <summary>Where the eye is.</summary>
    public static Vector3 Eye { get; set; } = DefaultEye;

    /// <summary>The point looked at.</summary>
    public static Vector3 Target { get; set; } = DefaultTarget;

    /// <summary>Vertical field of view in degrees.</summary>
    public static float FieldOfView { get; set; } = 45f;

    /// <summary>Renderers enabled now.</summary>
    public static int RendererCount => renderers_.Count;

    /// <summary>Renderer draws collected in the last render step (headless too).</summary>
    public static int LastDrawCount { get; private set; }

    static Vector3 DefaultEye => new(0, 1.2f, -3.5f);

    static Vector3 DefaultTarget => new(0, 1f, 0);

    internal static void Add(Behaviour renderer)
    {
        if (!renderers_.Contains(renderer)) renderers_.Add(renderer);
    }

    internal static void Remove(Behaviour renderer) => renderers_.Remove(renderer);

    /// <summary>The draws of every enabled renderer of the live scenes, in enabling order.</summary>
    internal static void Collect(List<MeshDraw> into)
    {
        into.Clear();
        foreach (var r in renderers_)
        {
            if (!r.SceneObject.Scene.IsLive) continue;
            if (r is MeshRenderer m) into.Add(m.ToDraw());
            else if (r is LineRenderer l) into.Add(l.ToDraw());
        }
        LastDrawCount = into.Count;
    }

    /// <summary>The default camera's view of the whole screen; it draws over the cleared screen.</summary>
    internal static MeshView ScreenView() => new(Eye, Target, Vector3.UnitY, FieldOfView, new RectInt(0, 0, Screen.Width, Screen.Height), null);

    internal static void Reset()
    {
        renderers_.Clear();
        LastDrawCount = 0;
        Eye = DefaultEye;
        Target = DefaultTarget;
        FieldOfView = 45f;
    }
}
