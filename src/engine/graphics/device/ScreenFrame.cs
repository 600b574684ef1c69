namespace Orvane;

/// <summary>
/// What the screen shows in one frame, recorded by the painter and the cameras during the render step and handed
/// to the device whole at its end. Two frames that record the same commands (same quads, same texture versions,
/// same renderers and views) show the same picture, which is how the engine knows a frame can be skipped.
/// Main thread only.
/// </summary>
internal sealed class ScreenFrame
{
    static readonly Color32 black_ = new(0, 0, 0, 255);

    readonly List<ScreenCommand> commands_ = new();
    readonly List<MeshDraw> meshes_ = new();

    /// <summary>Screen size the frame was recorded for.</summary>
    internal int Width { get; private set; }

    /// <summary>Screen size the frame was recorded for.</summary>
    internal int Height { get; private set; }

    /// <summary>The colour the screen is cleared to before the commands.</summary>
    internal Color32 ClearColor { get; set; } = black_;

    /// <summary>The steps in drawing order.</summary>
    internal IReadOnlyList<ScreenCommand> Commands => commands_;

    /// <summary>Mesh draws referenced by the mesh steps.</summary>
    internal IReadOnlyList<MeshDraw> Meshes => meshes_;

    /// <summary>Empties the frame for a screen of that size.</summary>
    internal void Reset(int width, int height)
    {
        commands_.Clear();
        meshes_.Clear();
        ClearColor = black_;
        Width = width;
        Height = height;
    }

    internal void AddQuad(in ScreenQuad quad) => commands_.Add(new ScreenCommand(quad, false, 0, 0, default));

    internal void AddMeshes(IReadOnlyList<MeshDraw> draws, in MeshView view)
    {
        var first = meshes_.Count;
        for (var i = 0; i < draws.Count; i++) meshes_.Add(draws[i]);
        commands_.Add(new ScreenCommand(default, true, first, draws.Count, view));
    }

    /// <summary>Replaces the steps (after the hidden ones were dropped).</summary>
    internal void ReplaceCommands(List<ScreenCommand> kept)
    {
        commands_.Clear();
        commands_.AddRange(kept);
    }

    /// <summary>True when both frames draw exactly the same picture.</summary>
    internal bool SameAs(ScreenFrame other)
    {
        if (Width != other.Width || Height != other.Height || ClearColor != other.ClearColor || commands_.Count != other.commands_.Count) return false;
        for (var i = 0; i < commands_.Count; i++)
        {
            var a = commands_[i];
            var b = other.commands_[i];
            if (a.IsMeshes != b.IsMeshes) return false;
            if (!a.IsMeshes)
            {
                if (a.Quad != b.Quad && !SamePixels(a.Quad, b.Quad)) return false;
                continue;
            }
            if (a.View != b.View || a.MeshCount != b.MeshCount) return false;
            for (var m = 0; m < a.MeshCount; m++)
                if (meshes_[a.MeshFirst + m] != other.meshes_[b.MeshFirst + m]) return false;
        }
        return true;
    }

    /// <summary>
    /// Plain axis-aligned fills that cover the same pixels look the same: a pixel is drawn when its centre lies inside,
    /// so a rectangle moved by less than reaches a pixel centre (a slider handle creeping along) changes nothing.
    /// </summary>
    static bool SamePixels(in ScreenQuad a, in ScreenQuad b)
    {
        if (a.Texture is not null || b.Texture is not null || !a.IsAxisAligned || !b.IsAxisAligned) return false;
        if (a.Tint != b.Tint || a.Clip != b.Clip || a.Layer != b.Layer) return false;
        return Covered(a) == Covered(b);
    }

    /// <summary>First and one-past-last pixel column and row whose centres the quad covers.</summary>
    static (int, int, int, int) Covered(in ScreenQuad q)
    {
        var (x0, y0, x1, y1) = q.Bounds;
        static int Edge(float v) => (int)MathF.Ceiling(v - 0.5f);
        return (Edge(x0), Edge(y0), Edge(x1), Edge(y1));
    }

    /// <summary>Every texture the frame samples.</summary>
    internal IEnumerable<DeviceTexture> Textures()
    {
        foreach (var c in commands_)
        {
            if (!c.IsMeshes)
            {
                if (c.Quad.Texture is { } t) yield return t;
                continue;
            }
            for (var m = 0; m < c.MeshCount; m++)
                if (meshes_[c.MeshFirst + m].Texture is { } mt) yield return mt;
        }
    }
}
