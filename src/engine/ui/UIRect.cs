using System.Numerics;

namespace Orvane;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in canvas units with y pointing down
/// (0,0 is the top left). Anchors are fractions of the parent rectangle; the anchored span plus
/// <see cref="Size"/> gives the size; <see cref="Position"/> moves the pivot away from its anchor point.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Top-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Bottom-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle, as a fraction of its size, that <see cref="Position"/> places.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the anchored span (the whole size when both anchors meet).</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Offset of the pivot from its point between the anchors.</summary>
    public Vector2 Position;

    /// <summary>The canvas this rectangle belongs to (nearest on this object or above), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units; a canvas object covers the whole canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null) return new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            var parent = Transform.Parent is { } p ? UIRect.Of(p.SceneObject) : null;
            return Place(parent?.CanvasRect ?? new Rect(0, 0, Screen.Width, Screen.Height));
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 CurrentSize => CanvasRect.Size;

    /// <summary>The rectangle inside a given parent rectangle.</summary>
    public Rect Place(Rect parent)
    {
        var min = parent.Position + AnchorMin * parent.Size;
        var max = parent.Position + AnchorMax * parent.Size;
        var size = max - min + Size;
        var pivotPoint = Vector2.Lerp(min, max, Pivot) + Position;
        var topLeft = pivotPoint - Pivot * size;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var s = Canvas?.Scale ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>Fills the parent rectangle, inset by a margin on every side.</summary>
    public UIRect Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-2 * margin, -2 * margin);
        Position = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed size, its pivot placed at an anchor point of the parent plus an offset.</summary>
    public UIRect Anchor(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Position = position;
        return this;
    }

    /// <summary>The rectangle of an object, added when it has none.</summary>
    public static UIRect Of(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();
}
