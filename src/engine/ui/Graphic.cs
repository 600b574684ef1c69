using System.Numerics;

namespace Orvane;

/// <summary>
/// Base of the drawn UI elements. Geometry is rebuilt in the canvas pass when something marked it dirty
/// (or the rectangle or canvas scale changed); drawing happens only with a window. Main thread.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint of the element.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this element (hits go to the nearest selectable at or above it).</summary>
    public bool RaycastTarget = true;

    bool layoutDirty_ = true, verticesDirty_ = true;
    Vector2 builtSize_;
    float builtScale_;

    /// <summary>Tint set by a selectable for its state (hover, pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>The element's rectangle (added when missing).</summary>
    public UIRect Rect => UIRect.Of(SceneObject);

    /// <summary>The layout of the element must be computed again.</summary>
    public bool IsLayoutDirty => layoutDirty_;

    /// <summary>The geometry of the element must be built again.</summary>
    public bool IsVerticesDirty => verticesDirty_;

    /// <summary>Marks the layout for recomputation in the next canvas pass.</summary>
    public virtual void SetLayoutDirty() => layoutDirty_ = true;

    /// <summary>Marks the geometry for rebuilding in the next canvas pass.</summary>
    public virtual void SetVerticesDirty() => verticesDirty_ = true;

    /// <summary>
    /// Marks the draw state (texture, font atlas) as changed. The base keeps no flag: every draw reads the draw
    /// state, and an unchanged picture is found by comparing frames; elements override it to react.
    /// </summary>
    public virtual void SetMaterialDirty() { }

    /// <summary>Marks layout, geometry and draw state.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <inheritdoc />
    protected override void OnEnable() => SetAllDirty();

    /// <summary>Main thread, canvas pass: rebuilds the geometry for a rectangle size (canvas units) at a scale (pixels per unit).</summary>
    protected virtual void UpdateGeometry(Vector2 size, float scale) { }

    /// <summary>The colour the element draws with: its colour times the selectable state tint.</summary>
    protected Color DrawColor => Color * StateTint;

    internal void Rebuild(Vector2 size, float scale)
    {
        if (size != builtSize_ || scale != builtScale_) SetVerticesDirty();
        if (!layoutDirty_ && !verticesDirty_) return;
        // Flags drop before the rebuild: a dirty mark raised while building schedules the next pass.
        layoutDirty_ = verticesDirty_ = false;
        builtSize_ = size;
        builtScale_ = scale;
        UpdateGeometry(size, scale);
    }

    internal abstract void Draw(Rect screenRect, float scale);
}
