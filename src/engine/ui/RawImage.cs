namespace Orvane;

/// <summary>Shows a texture (a video frame, a render texture) over its rectangle, tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; nothing is drawn while it is null.</summary>
    public Texture? Texture;

    /// <summary>Part of the texture shown, in 0..1 texture coordinates with a top-left origin.</summary>
    public Rect UVRect = new(0, 0, 1, 1);

    internal override void Draw(Rect screenRect, float scale)
    {
        if (Texture is not { IsDestroyed: false } tex || screenRect.Width <= 0 || screenRect.Height <= 0) return;
        var source = new Rect(UVRect.X * tex.Width, UVRect.Y * tex.Height, UVRect.Width * tex.Width, UVRect.Height * tex.Height);
        Painter.DrawTexture(tex, screenRect, source, DrawColor);
    }
}
