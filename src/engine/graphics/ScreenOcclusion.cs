namespace Orvane;

/// <summary>
/// Drops what nobody would see from a recorded screen picture before it is compared and drawn: everything under the
/// last opaque plain fill that covers the whole screen (the fill itself becomes the clear colour), and any quad fully
/// covered by a later opaque plain fill of the same canvas. Opaque means no texture (its alpha is unknown), a tint of
/// full alpha, and sides along the screen axes. Main thread only.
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
            if (c.IsMeshes || !IsOpaque(c.Quad)) continue;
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
            kept_.Add(c);
        }
        frame.ReplaceCommands(kept_);
        kept_.Clear();
    }

    static bool IsOpaque(in ScreenQuad q) => q.Texture is null && q.Tint.A == 255 && q.IsAxisAligned;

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
