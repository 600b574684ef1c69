using System.Numerics;

namespace Orvane;

/// <summary>
/// Root of a UI tree: its descendants with <see cref="UIRect"/> and <see cref="Graphic"/> components are
/// laid out in canvas units, drawn in the canvas pass (hierarchy order, children over parents) and receive
/// pointer events in step 1 of the frame. Canvases draw by <see cref="SortOrder"/>, higher in front.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Draw order among canvases; higher draws later, in front.</summary>
    public int SortOrder;

    /// <summary>Canvases active and enabled now, in the order they became so.</summary>
    internal static readonly List<Canvas> Active = new();

    /// <inheritdoc />
    protected override void OnEnable() => Active.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Active.Remove(this);

    /// <summary>Pixels per canvas unit (from the scaler on this object, else 1).</summary>
    public float Scale => SceneObject.GetComponent<CanvasScaler>()?.ScaleFor(Screen.Width, Screen.Height) ?? 1f;

    /// <summary>Canvas size in canvas units: the screen divided by <see cref="Scale"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var s = Scale;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>A screen pixel position in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    /// <summary>Creates an object with a canvas, a scaler for the reference resolution and a full-screen rectangle.</summary>
    public static Canvas Create(string name, Vector2 referenceResolution, CanvasScaleMode mode = CanvasScaleMode.ScaleToFit)
    {
        var obj = new SceneObject(name);
        UIRect.Of(obj).Stretch();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.Mode = mode;
        return obj.AddComponent<Canvas>();
    }
}
