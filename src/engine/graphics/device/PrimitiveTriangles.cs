using System.Numerics;

namespace Orvane;

/// <summary>Triangle lists (local space, three vertices per triangle) of the simple meshes, for the CPU device.</summary>
internal static class PrimitiveTriangles
{
    /// <summary>Bands of latitude and longitude: the same rounding as the GL shapes.</summary>
    const int Rings = 10, Slices = 14;

    internal readonly record struct Vertex(Vector3 Position, Vector2 Uv);

    static readonly Vertex[] quad_ = MakeQuad();
    static readonly Vertex[] cube_ = MakeCube();
    static readonly Vertex[] sphere_ = MakeRound(0f);
    static readonly Vertex[] capsule_ = MakeRound(0.5f);

    internal static Vertex[] Of(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Quad => quad_,
        PrimitiveMesh.Cube => cube_,
        PrimitiveMesh.Sphere => sphere_,
        PrimitiveMesh.Capsule => capsule_,
        _ => Array.Empty<Vertex>(),
    };

    static Vertex[] MakeQuad()
    {
        // Texture row 0 is the picture's bottom row: v runs up with y.
        Vertex tl = new(new(-0.5f, 0.5f, 0), new(0, 1)), bl = new(new(-0.5f, -0.5f, 0), new(0, 0));
        Vertex br = new(new(0.5f, -0.5f, 0), new(1, 0)), tr = new(new(0.5f, 0.5f, 0), new(1, 1));
        return new[] { tl, bl, br, tl, br, tr };
    }

    static Vertex[] MakeCube()
    {
        var list = new List<Vertex>();
        for (var axis = 0; axis < 3; axis++)
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign * 0.5f;
                var u = Vector3.Zero;
                u[(axis + 1) % 3] = 0.5f;
                var v = Vector3.Zero;
                v[(axis + 2) % 3] = 0.5f;
                Vector3 a = n - u - v, b = n + u - v, c = n + u + v, d = n - u + v;
                list.AddRange(new Vertex[] { new(a, default), new(b, default), new(c, default), new(a, default), new(c, default), new(d, default) });
            }
        return list.ToArray();
    }

    /// <summary>A sphere of diameter 1; with a stretch, its halves move apart into a capsule of height 2.</summary>
    static Vertex[] MakeRound(float stretch)
    {
        var rings = new List<(float y, float r)>();
        for (var i = 0; i <= Rings / 2; i++)
        {
            var lat = MathF.PI / 2 * (1 - i / (Rings / 2f));
            rings.Add((MathF.Sin(lat) * 0.5f + stretch, MathF.Cos(lat) * 0.5f));
        }
        for (var i = 0; i <= Rings / 2; i++)
        {
            var lat = -MathF.PI / 2 * (i / (Rings / 2f));
            rings.Add((MathF.Sin(lat) * 0.5f - stretch, MathF.Cos(lat) * 0.5f));
        }
        var list = new List<Vertex>();
        for (var i = 0; i + 1 < rings.Count; i++)
            for (var s = 0; s < Slices; s++)
            {
                float a0 = 2 * MathF.PI * s / Slices, a1 = 2 * MathF.PI * (s + 1) / Slices;
                Vector3 P(int ring, float angle) => new(MathF.Cos(angle) * rings[ring].r, rings[ring].y, MathF.Sin(angle) * rings[ring].r);
                Vertex p00 = new(P(i, a0), default), p01 = new(P(i, a1), default), p10 = new(P(i + 1, a0), default), p11 = new(P(i + 1, a1), default);
                list.AddRange(new[] { p00, p10, p11, p00, p11, p01 });
            }
        return list.ToArray();
    }
}
