namespace Orvane;

/// <summary>
/// Drops what nobody would see from a recorded screen picture before it is compared and drawn: everything under the
/// last opaque plain fill that covers the whole screen (the fill itself becomes the clear colour), any quad fully
/// covered by a later opaque quad of the same canvas, and the middle of a plain fill framing a later opaque quad
/// inside it (a card behind a picture: only its border strips are drawn). Opaque means a tint of full alpha, sides
/// along the screen axes, and no texture or one known to be opaque (a YUV picture). Main thread only.
/// </summary>
internal static class ScreenOcclusion
{
    static readonly List<ScreenCommand> kept_ = new();
    static readonly List<int> opaque_ = new();

    internal static void Apply(ScreenFrame frame)
    {
        var commands = frame.Commands;
        var start = 0;
        for (var i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            if (c.IsMeshes || !IsOpaqueFill(c.Quad)) continue;
            var (x0, y0, x1, y1) = c.Quad.Bounds;
            if (x0 > 0 || y0 > 0 || x1 < frame.Width || y1 < frame.Height) continue;
            frame.ClearColor = c.Quad.Tint;
            start = i + 1;
            break;
        }
        opaque_.Clear();
        for (var i = start; i < commands.Count; i++)
            if (!commands[i].IsMeshes && IsOpaque(commands[i].Quad)) opaque_.Add(i);
        if (start == 0 && opaque_.Count == 0) return;

        kept_.Clear();
        for (var i = start; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!c.IsMeshes && IsCovered(commands, i)) continue;
            if (!c.IsMeshes && FramedCover(commands, i) is { } cover)
            {
                AddBorder(c.Quad, cover);
                continue;
            }
            kept_.Add(c);
        }
        frame.ReplaceCommands(kept_);
        kept_.Clear();
    }

    static bool IsOpaqueFill(in ScreenQuad q) => q.Texture is null && q.Tint.A == 255 && q.IsAxisAligned;

    /// <summary>Full alpha everywhere: a full-alpha tint, axis-aligned sides, no texture or one known to be opaque.</summary>
    internal static bool IsOpaque(in ScreenQuad q) => (q.Texture is null || q.Texture.IsOpaque) && q.Tint.A == 255 && q.IsAxisAligned;

    /// <summary>A later opaque quad of the same canvas lying inside the plain fill at index (neither clipped), or null.</summary>
    static ScreenQuad? FramedCover(IReadOnlyList<ScreenCommand> commands, int index)
    {
        var q = commands[index].Quad;
        if (!IsOpaqueFill(q) || q.Clip is not null) return null;
        var (x0, y0, x1, y1) = q.Bounds;
        foreach (var j in opaque_)
        {
            if (j <= index) continue;
            var o = commands[j].Quad;
            if (o.Layer != q.Layer || o.Clip is not null) continue;
            var (ox0, oy0, ox1, oy1) = o.Bounds;
            if (ox0 >= x0 && oy0 >= y0 && ox1 <= x1 && oy1 <= y1 && ox1 > ox0 && oy1 > oy0) return o;
        }
        return null;
    }

    // The fill less the cover: full-width strips above and below it, and the two sides beside it. The strips share
    // the cover's edges, so every pixel outside the cover is drawn exactly as the whole fill would draw it.
    static void AddBorder(in ScreenQuad fill, in ScreenQuad cover)
    {
        var (x0, y0, x1, y1) = fill.Bounds;
        var (cx0, cy0, cx1, cy1) = cover.Bounds;
        Strip(fill, x0, y0, x1, cy0);
        Strip(fill, x0, cy0, cx0, cy1);
        Strip(fill, cx1, cy0, x1, cy1);
        Strip(fill, x0, cy1, x1, y1);
    }

    static void Strip(in ScreenQuad fill, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        kept_.Add(new ScreenCommand(fill with
        {
            C0 = new System.Numerics.Vector2(x0, y0), C1 = new System.Numerics.Vector2(x0, y1),
            C2 = new System.Numerics.Vector2(x1, y1), C3 = new System.Numerics.Vector2(x1, y0),
        }, false, 0, 0, default));
    }

    static bool IsCovered(IReadOnlyList<ScreenCommand> commands, int index)
    {
        var q = commands[index].Quad;
        var (x0, y0, x1, y1) = q.Bounds;
        if (x1 <= x0 || y1 <= y0) return true;
        foreach (var j in opaque_)
        {
            if (j <= index) continue;
            var o = commands[j].Quad;
            if (o.Layer != q.Layer) continue;
            var (ox0, oy0, ox1, oy1) = o.Bounds;
            if (ox0 <= x0 && oy0 <= y0 && ox1 >= x1 && oy1 >= y1) return true;
        }
        return false;
    }
}
