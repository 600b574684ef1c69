using System.Numerics;

namespace Orvane;

/// <summary>
/// The 2D drawing calls of the render step, used by the canvases and the immediate UI pass. Coordinates are
/// screen pixels with the origin at the top left (as <see cref="Input.MousePosition"/>); a source rectangle is
/// in texture pixels with the origin at the top left of the picture (the texture's last row, since rows are
/// kept bottom first). Draws blend by alpha in call order. A transform stack (a scale matrix for the
/// immediate UI, offsets for nested UI) and a clip stack apply to every call. Calls are recorded into the frame's
/// screen picture (with a window and headless alike), which is drawn whole at the end of the render step; outside
/// the render step the calls keep their bookkeeping (stacks, counts) but draw nothing.
/// Text is drawn by the UI layer: it rasterises glyphs into textures and draws them with
/// <see cref="DrawTexture"/>. Main thread only.
/// </summary>
public static class Painter
{
    static readonly Stack<Matrix3x2> transforms_ = new();
    static readonly Stack<RectInt> clips_ = new();
    static Matrix3x2 transform_ = Matrix3x2.Identity;
    static readonly Vector2[] corners_ = new Vector2[4];
    static readonly Vector2[] uv_ = new Vector2[4];
    static readonly Vector2[] solidUv_ = new Vector2[4];
    static bool warnedOutside_;

    /// <summary>True when calls reach the picture now (during the render step).</summary>
    public static bool Draws => Engine.Phase == FramePhase.Render;

    /// <summary>
    /// The group later quads belong to: each canvas draws as its own layer, so covering is judged only between
    /// graphics of one canvas. Set by the canvas pass.
    /// </summary>
    internal static int Layer { get; set; }

    /// <summary>The transform applied to coordinates (identity unless pushed).</summary>
    public static Matrix3x2 Transform => transform_;

    /// <summary>Quads asked for this frame (drawn or not); lets headless tests see that drawing happened.</summary>
    public static int QuadsThisFrame { get; private set; }

    /// <summary>Fills a rectangle with a colour.</summary>
    public static void FillRect(Rect rect, Color color) => Quad(null, rect, default, color);

    /// <summary>Draws a texture (or a source rectangle of it, top-left origin) into a rectangle, multiplied by the tint (white when null).</summary>
    public static void DrawTexture(Texture texture, Rect destination, Rect? source = null, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var src = source ?? new Rect(0, 0, texture.Width, texture.Height);
        Quad(texture, destination, src, tint ?? Color.White);
    }

    /// <summary>Draws a line of the thickness between two points.</summary>
    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        var length = along.Length();
        if (length <= 0f) return;
        var side = new Vector2(-along.Y, along.X) / length * (thickness / 2);
        // The winding of Quad's corners: the window's device culls the other one, so the line would not show.
        corners_[0] = from - side;
        corners_[1] = from + side;
        corners_[2] = to + side;
        corners_[3] = to - side;
        Emit(null, color);
    }

    /// <summary>Draws the outline of a rectangle.</summary>
    public static void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        FillRect(new Rect(rect.X, rect.Y, rect.Width, thickness), color);
        FillRect(new Rect(rect.X, rect.YMax - thickness, rect.Width, thickness), color);
        FillRect(new Rect(rect.X, rect.Y + thickness, thickness, rect.Height - 2 * thickness), color);
        FillRect(new Rect(rect.XMax - thickness, rect.Y + thickness, thickness, rect.Height - 2 * thickness), color);
    }

    /// <summary>Applies a transform (after the current one) to later calls until <see cref="PopTransform"/>.</summary>
    public static void PushTransform(Matrix3x2 transform)
    {
        transforms_.Push(transform_);
        transform_ = transform * transform_;
    }

    /// <summary>Restores the transform before the last <see cref="PushTransform"/>.</summary>
    public static void PopTransform()
    {
        if (transforms_.Count == 0) throw new InvalidOperationException("PopTransform without PushTransform");
        transform_ = transforms_.Pop();
    }

    /// <summary>Restricts later calls to a rectangle (through the current transform, intersected with the current clip).</summary>
    public static void PushClip(Rect rect)
    {
        var a = Vector2.Transform(rect.Position, transform_);
        var b = Vector2.Transform(rect.Position + rect.Size, transform_);
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        if (clips_.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.XMax);
            y1 = Math.Min(y1, outer.YMax);
        }
        var clip = new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips_.Push(clip);
    }

    /// <summary>Lifts the last <see cref="PushClip"/>.</summary>
    public static void PopClip()
    {
        if (clips_.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        clips_.Pop();
    }

    /// <summary>The current clip in screen pixels; null when none.</summary>
    public static RectInt? Clip => clips_.TryPeek(out var c) ? c : null;

    /// <summary>Start of the render step: stacks left over by a failed pass are dropped.</summary>
    internal static void BeginFrame()
    {
        transforms_.Clear();
        transform_ = Matrix3x2.Identity;
        clips_.Clear();
        Layer = 0;
        QuadsThisFrame = 0;
    }

    internal static void Reset()
    {
        BeginFrame();
        warnedOutside_ = false;
    }

    static void Quad(Texture? texture, Rect dest, Rect src, Color tint)
    {
        corners_[0] = new Vector2(dest.X, dest.Y);
        corners_[1] = new Vector2(dest.X, dest.YMax);
        corners_[2] = new Vector2(dest.XMax, dest.YMax);
        corners_[3] = new Vector2(dest.XMax, dest.Y);
        if (texture is not null)
        {
            // Picture rows from the top map onto device rows from the bottom.
            float w = texture.Width, h = texture.Height;
            float u0 = src.X / w, u1 = src.XMax / w, vTop = (h - src.Y) / h, vBottom = (h - src.YMax) / h;
            uv_[0] = new Vector2(u0, vTop);
            uv_[1] = new Vector2(u0, vBottom);
            uv_[2] = new Vector2(u1, vBottom);
            uv_[3] = new Vector2(u1, vTop);
        }
        Emit(texture, tint);
    }

    static void Emit(Texture? texture, Color tint)
    {
        QuadsThisFrame++;
        if (Engine.Phase != FramePhase.Render)
        {
            if (!warnedOutside_) Log.Warning("Painter: drawing outside the render step is dropped");
            warnedOutside_ = true;
            return;
        }
        if (transform_ != Matrix3x2.Identity)
            for (var i = 0; i < 4; i++) corners_[i] = Vector2.Transform(corners_[i], transform_);
        var uv = texture is null ? solidUv_ : uv_;
        var live = texture?.Live;
        Color32 c = tint;
        ScreenPresenter.Recording.AddQuad(new ScreenQuad(live, live?.Version ?? 0, corners_[0], corners_[1], corners_[2], corners_[3],
            uv[0], uv[1], uv[2], uv[3], c, Clip, Layer));
    }
}
