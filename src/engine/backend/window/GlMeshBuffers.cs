using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// The simple meshes in GPU vertex buffers, made once: for the cube, the sphere and the capsule a vertex array of
/// their triangles (each corner with its edge distances, see <see cref="GlMeshProgram"/>), reading the instances
/// (clip matrices, fill and wire colour) from one dynamic buffer that each batch refills. A batch of any size is one
/// draw call per mesh kind. Render step only.
/// </summary>
internal sealed unsafe class GlMeshBuffers : IDisposable
{
    /// <summary>
    /// One mesh to draw: its matrices from local to clip space, of points and of normals (System.Numerics keeps them
    /// in OpenGL's column order), and its colours as RGBA bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Instance
    {
        internal Matrix4x4 Clip;
        internal Matrix4x4 NormalClip;
        internal uint Fill;
        internal uint Wire;
    }

    [StructLayout(LayoutKind.Sequential)]
    readonly record struct Corner(Vector3 Position, Vector3 Edge, Vector3 Normal);

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    static readonly int Stride = sizeof(Instance);
    static readonly int NormalClipOffset = (int)Marshal.OffsetOf<Instance>(nameof(Instance.NormalClip));
    static readonly int FillOffset = (int)Marshal.OffsetOf<Instance>(nameof(Instance.Fill));
    static readonly int WireOffset = (int)Marshal.OffsetOf<Instance>(nameof(Instance.Wire));

    /// <summary>The kinds kept in buffers, in the order they are drawn.</summary>
    internal static readonly PrimitiveMesh[] Kinds = { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule };

    readonly record struct Shape(uint Array, uint Corners, int Count);

    readonly Dictionary<PrimitiveMesh, Shape> shapes_ = new();
    uint instances_;
    int capacity_;
    bool loaded_;

    /// <summary>Fills the instance buffer; the draws that follow read from it.</summary>
    internal void Upload(ReadOnlySpan<Instance> instances)
    {
        Load();
        if (instances.Length > capacity_)
        {
            if (instances_ != 0) Rlgl.UnloadVertexBuffer(instances_);
            capacity_ = Math.Max(instances.Length, capacity_ * 2);
            instances_ = Rlgl.LoadVertexBuffer(null, capacity_ * Stride, true);
        }
        fixed (Instance* p = instances) Rlgl.UpdateVertexBuffer(instances_, p, instances.Length * Stride, 0);
    }

    /// <summary>Draws a range of the uploaded instances as one kind of mesh.</summary>
    internal void Draw(PrimitiveMesh kind, int first, int count)
    {
        var shape = shapes_[kind];
        Rlgl.EnableVertexArray(shape.Array);
        Rlgl.EnableVertexBuffer(instances_);
        var at = first * Stride;
        for (uint column = 0; column < 4; column++)
            Instanced(GlMeshProgram.ClipLocation + column, 4, GlFloat, false, at + (int)column * 16);
        for (uint column = 0; column < 3; column++)
            Instanced(GlMeshProgram.NormalClipLocation + column, 4, GlFloat, false, at + NormalClipOffset + (int)column * 16);
        Instanced(GlMeshProgram.FillLocation, 4, GlUnsignedByte, true, at + FillOffset);
        Instanced(GlMeshProgram.WireLocation, 4, GlUnsignedByte, true, at + WireOffset);
        Rlgl.DrawVertexArrayInstanced(0, shape.Count, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    static void Instanced(uint location, int size, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    void Load()
    {
        if (loaded_) return;
        foreach (var kind in Kinds) shapes_[kind] = Make(Corners(kind));
        loaded_ = true;
    }

    /// <summary>
    /// The triangles' corners with their edge distances: component k is 0 on the edge facing corner k and 1 at that
    /// corner; an edge without a wire is 1 at all three corners, so no pixel is near it.
    /// </summary>
    static Corner[] Corners(PrimitiveMesh kind)
    {
        var tris = PrimitiveTriangles.Of(kind);
        var corners = new Corner[tris.Length];
        for (var t = 0; t < tris.Length; t += 3)
        {
            var wire = Vector3.Zero;
            for (var k = 0; k < 3; k++)
                wire[k] = PrimitiveTriangles.IsWire(kind, tris[t + (k + 1) % 3].Position, tris[t + (k + 2) % 3].Position) ? 1 : 0;
            for (var v = 0; v < 3; v++)
            {
                var edge = Vector3.One;
                for (var k = 0; k < 3; k++)
                    if (wire[k] == 1) edge[k] = v == k ? 1 : 0;
                corners[t + v] = new Corner(tris[t + v].Position, edge, Outward(kind, tris[t + v].Position));
            }
        }
        return corners;
    }

    /// <summary>The direction a corner moves out along when the outline grows: the round meshes' normal, the cube's diagonal.</summary>
    static Vector3 Outward(PrimitiveMesh kind, Vector3 p) => Vector3.Normalize(kind == PrimitiveMesh.Capsule ? p with { Y = p.Y - Math.Clamp(p.Y, -0.5f, 0.5f) } : p);

    static Shape Make(Corner[] corners)
    {
        var array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(array);
        uint buffer;
        fixed (Corner* p = corners) buffer = Rlgl.LoadVertexBuffer(p, corners.Length * sizeof(Corner), false);
        Rlgl.SetVertexAttribute(GlMeshProgram.PositionLocation, 3, GlFloat, false, sizeof(Corner), 0);
        Rlgl.EnableVertexAttribute(GlMeshProgram.PositionLocation);
        Rlgl.SetVertexAttribute(GlMeshProgram.EdgeLocation, 3, GlFloat, false, sizeof(Corner), sizeof(Vector3));
        Rlgl.EnableVertexAttribute(GlMeshProgram.EdgeLocation);
        Rlgl.SetVertexAttribute(GlMeshProgram.NormalLocation, 3, GlFloat, false, sizeof(Corner), 2 * sizeof(Vector3));
        Rlgl.EnableVertexAttribute(GlMeshProgram.NormalLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (array == 0 || buffer == 0) throw new InvalidOperationException("the GPU could not make the vertex buffers of the meshes");
        return new Shape(array, buffer, corners.Length);
    }

    public void Dispose()
    {
        foreach (var s in shapes_.Values)
        {
            Rlgl.UnloadVertexBuffer(s.Corners);
            Rlgl.UnloadVertexArray(s.Array);
        }
        shapes_.Clear();
        if (instances_ != 0) Rlgl.UnloadVertexBuffer(instances_);
        instances_ = 0;
        capacity_ = 0;
        loaded_ = false;
    }
}
