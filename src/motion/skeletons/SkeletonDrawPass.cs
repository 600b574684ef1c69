using System.Numerics;
using Orvane;
using Raylib_cs;

namespace Motion.Skeletons;

/// <summary>
/// Render pass that draws every enabled <see cref="SkeletonRenderer"/> in 3D with a fixed viewing camera.
/// Stand-in until the engine has mesh renderers: it talks to raylib directly and does nothing headless.
/// </summary>
public static class SkeletonDrawPass
{
    /// <summary>Where the viewing camera stands.</summary>
    public static Vector3 CameraPosition = new(0f, 1.3f, 5.2f);

    /// <summary>What the viewing camera looks at.</summary>
    public static Vector3 CameraTarget = new(0f, 1.0f, 0f);

    static readonly List<SkeletonRenderer> renderers_ = new();
    static bool registered_;

    internal static void Add(SkeletonRenderer renderer)
    {
        if (!registered_)
        {
            RenderStages.Register(RenderStages.Cameras + 50, "skeletons", Draw);
            registered_ = true;
        }
        if (!renderers_.Contains(renderer)) renderers_.Add(renderer);
    }

    internal static void Remove(SkeletonRenderer renderer) => renderers_.Remove(renderer);

    internal static void Reset() => renderers_.Clear();

    static void Draw()
    {
        renderers_.RemoveAll(r => r.IsDestroyed);
        if (Application.IsHeadless || renderers_.Count == 0 || !Raylib.IsWindowReady()) return;
        var camera = new Camera3D(CameraPosition, CameraTarget, Vector3.UnitY, 40f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Raylib.DrawGrid(10, 0.5f);
        foreach (var r in renderers_)
        {
            if (!r.IsActiveAndEnabled) continue;
            var c = r.BoneColor;
            var color = new Raylib_cs.Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
            var radius = r.Radius;
            r.ForEachBone((a, b) =>
            {
                Raylib.DrawCylinderEx(a, b, radius, radius * 0.7f, 6, color);
                Raylib.DrawSphere(b, radius * 1.3f, color);
            });
        }
        Raylib.EndMode3D();
    }
}
