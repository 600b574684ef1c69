using System.Numerics;

namespace Orvane;

/// <summary>
/// Renders the scene's renderers as seen from its object (looking along the object's +z, up along its +y) into its
/// <see cref="TargetTexture"/>, or onto the screen when it has none. Cameras render in <see cref="Depth"/> order
/// (lower first), each clearing its viewport to <see cref="BackgroundColor"/>; the canvases draw over them. When no
/// camera draws on the screen, the default camera (<see cref="DefaultView"/>) does. Components on the camera's object
/// that implement <see cref="ICameraImageHook"/> receive the rendered image and fill the image shown. Main thread.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> enabled_ = new();

    /// <summary>Render order among cameras: lower renders first (so higher draws over it on a shared target).</summary>
    public float Depth;

    /// <summary>The part of the target drawn into, normalised 0..1 with a bottom-left origin.</summary>
    public Rect Rect = new(0, 0, 1, 1);

    /// <summary>What is drawn behind the renderers: the background colour only, or the <see cref="Skybox"/> of this object over it.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>The colour the viewport is cleared to before the renderers are drawn.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>The render texture drawn into; null draws on the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The cameras enabled now, in the order they became so.</summary>
    public static IReadOnlyList<Camera> AllCameras => enabled_;

    /// <summary>The viewport in pixels of the target (bottom-left origin): the normalised rectangle, truncated.</summary>
    public RectInt PixelRect
    {
        get
        {
            int w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            var x0 = Math.Clamp((int)(Rect.X * w), 0, w);
            var y0 = Math.Clamp((int)(Rect.Y * h), 0, h);
            return new RectInt(x0, y0, Math.Clamp((int)(Rect.Width * w), 0, w - x0), Math.Clamp((int)(Rect.Height * h), 0, h - y0));
        }
    }

    /// <summary>Width of the rendered image in pixels.</summary>
    public int PixelWidth => PixelRect.Width;

    /// <summary>Height of the rendered image in pixels.</summary>
    public int PixelHeight => PixelRect.Height;

    /// <inheritdoc />
    protected override void OnEnable() => enabled_.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => enabled_.Remove(this);

    internal MeshView View(RectInt viewport) => new(Transform.Position, Transform.Position + Vector3.Transform(Vector3.UnitZ, Transform.Rotation),
        Vector3.Transform(Vector3.UnitY, Transform.Rotation), FieldOfView, viewport, BackgroundColor);

    internal static void Reset() => enabled_.Clear();
}
