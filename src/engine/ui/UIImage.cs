namespace Orvane;

/// <summary>A coloured rectangle, optionally textured; filled images show only part of their width.</summary>
public sealed class UIImage : Graphic
{
    /// <summary>Texture drawn over the rectangle (tinted by the colour); null draws plain colour.</summary>
    public Texture? Texture;

    /// <summary>Whole rectangle or a horizontal fill.</summary>
    public ImageType Type = ImageType.Simple;

    /// <summary>Side a filled image grows from.</summary>
    public FillOrigin Origin = FillOrigin.Left;

    [Setting] float fillAmount_ = 1;

    /// <summary>Fraction of the width shown when <see cref="Type"/> is filled, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount_;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == fillAmount_) return;
            fillAmount_ = v;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of a rectangle this image covers (all of it unless filled).</summary>
    public Rect VisiblePart(Rect rect)
    {
        if (Type != ImageType.Filled) return rect;
        var w = rect.Width * fillAmount_;
        return Origin == FillOrigin.Left
            ? new Rect(rect.X, rect.Y, w, rect.Height)
            : new Rect(rect.XMax - w, rect.Y, w, rect.Height);
    }

    internal override void Draw(Rect screenRect, float scale)
    {
        var part = VisiblePart(screenRect);
        if (part.Width <= 0 || part.Height <= 0) return;
        var tex = Texture is { IsDestroyed: false } t ? t : null;
        if (tex is null)
        {
            Painter.FillRect(part, DrawColor);
            return;
        }
        var u0 = screenRect.Width > 0 ? (part.X - screenRect.X) / screenRect.Width : 0;
        var source = new Rect(u0 * tex.Width, 0, part.Width / screenRect.Width * tex.Width, tex.Height);
        Painter.DrawTexture(tex, part, source, DrawColor);
    }
}
