using System.Numerics;

namespace Orvane;

/// <summary>
/// Triangle lists (local space, three vertices per triangle) of the simple meshes, drawn by both devices. The sphere
/// and the capsule are tessellated as raylib tessellated its shapes, which the window drew before it kept them in
/// vertex buffers, so the picture stayed the same; the window shades the edges that raylib drew as wires
/// (<see cref="IsWire"/>) darker.
/// </summary>
internal static class PrimitiveTriangles
{
    /// <summary>Bands of latitude and longitude: enough to read as round at bone size.</summary>
    internal const int Rings = 10, Slices = 14;

    /// <summary>Bands of latitude on each half of the capsule.</summary>
    internal const int CapsuleRings = Rings / 2;

    internal readonly record struct Vertex(Vector3 Position, Vector2 Uv);

    static readonly Vertex[] quad_ = MakeQuad();
    static readonly Vertex[] cube_ = MakeCube();
    static readonly Vertex[] sphere_ = MakeSphere();
    static readonly Vertex[] capsule_ = MakeCapsule();

    internal static Vertex[] Of(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Quad => quad_,
        PrimitiveMesh.Cube => cube_,
        PrimitiveMesh.Sphere => sphere_,
        PrimitiveMesh.Capsule => capsule_,
        _ => Array.Empty<Vertex>(),
    };

    /// <summary>True when the edge between two corners of a triangle of the mesh is one of its wires: every edge of the round meshes, the cube's edges but not its faces' diagonals.</summary>
    internal static bool IsWire(PrimitiveMesh mesh, Vector3 a, Vector3 b) => mesh switch
    {
        PrimitiveMesh.Sphere or PrimitiveMesh.Capsule => true,
        PrimitiveMesh.Cube => (a.X != b.X ? 1 : 0) + (a.Y != b.Y ? 1 : 0) + (a.Z != b.Z ? 1 : 0) == 1,
        _ => false,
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

    /// <summary>Diameter 1: Rings + 1 bands from the bottom pole up, Slices meridians, each cell cut by the diagonal raylib's wire sphere draws.</summary>
    static Vertex[] MakeSphere()
    {
        static Vertex P(int band, int slice)
        {
            float lat = MathF.PI * (1.5f + (float)band / (Rings + 1)), lon = 2 * MathF.PI * slice / Slices;
            return new(0.5f * new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon)), default);
        }
        var list = new List<Vertex>();
        for (var i = 0; i < Rings + 1; i++)
            for (var j = 0; j < Slices; j++)
                list.AddRange(new[] { P(i, j), P(i + 1, j + 1), P(i + 1, j), P(i, j), P(i, j + 1), P(i + 1, j + 1) });
        return list.ToArray();
    }

    /// <summary>
    /// A point of the capsule's upper (top) or lower half: ring 0 is the rim where the half meets the straight part,
    /// ring <see cref="CapsuleRings"/> its pole.
    /// </summary>
    internal static Vector3 CapsulePoint(bool top, int ring, int slice)
    {
        float up = MathF.PI / 2 * ring / CapsuleRings, around = 2 * MathF.PI * slice / Slices;
        var side = MathF.Sin(up) * 0.5f + 0.5f;
        var r = MathF.Cos(up) * 0.5f;
        return new Vector3(MathF.Cos(around) * r, top ? side : -side, -MathF.Sin(around) * r);
    }

    /// <summary>Diameter 1, height 2 along y: two half spheres of <see cref="CapsuleRings"/> bands and the straight part between them.</summary>
    static Vertex[] MakeCapsule()
    {
        var list = new List<Vertex>();
        void Add(Vector3 a, Vector3 b, Vector3 c) => list.AddRange(new Vertex[] { new(a, default), new(b, default), new(c, default) });
        foreach (var top in new[] { true, false })
            for (var i = 0; i < CapsuleRings; i++)
                for (var j = 0; j < Slices; j++)
                {
                    Vector3 w1 = CapsulePoint(top, i, j), w2 = CapsulePoint(top, i, j + 1), w3 = CapsulePoint(top, i + 1, j), w4 = CapsulePoint(top, i + 1, j + 1);
                    Add(w1, w2, w3);
                    Add(w2, w4, w3);
                }
        for (var j = 0; j < Slices; j++)
        {
            Vector3 w1 = CapsulePoint(false, 0, j), w2 = CapsulePoint(false, 0, j + 1), w3 = CapsulePoint(true, 0, j), w4 = CapsulePoint(true, 0, j + 1);
            Add(w1, w2, w3);
            Add(w2, w4, w3);
        }
        return list.ToArray();
    }
}
