using System.Numerics;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// Draws the simple meshes in a 3D pass. The world is left-handed (x right, y up, z away from the viewer) while
/// raylib is right-handed, so the pass mirrors x; culling is off because the mirror turns the winding round. Cubes,
/// spheres and capsules are flat-coloured with darker wires so their form reads, drawn from vertex buffers made once
/// (<see cref="GlMeshBuffers"/>), all of a kind in one instanced draw; quads (textured) and lines go through raylib's
/// batch. Draws keep their order around quads and lines. Render step only.
/// </summary>
internal sealed unsafe class GlMeshPainter : IDisposable
{
    readonly GlMeshProgram program_ = new();
    readonly GlMeshBuffers buffers_ = new();
    readonly List<GlMeshBuffers.Instance>[] pending_ = GlMeshBuffers.Kinds.Select(_ => new List<GlMeshBuffers.Instance>()).ToArray();
    GlMeshBuffers.Instance[] upload_ = Array.Empty<GlMeshBuffers.Instance>();
    Matrix4x4 viewProjection_;
    Vector2 viewportSize_;

    /// <summary>Draws a range of the draws into the bound framebuffer (of that size) within the view's viewport.</summary>
    internal void Draw(IReadOnlyList<MeshDraw> draws, int first, int count, in MeshView view, int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var vp = view.Viewport;
        if (view.Clear is { } c)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vp.X, vp.Y, vp.Width, vp.Height);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        if (count == 0) return;
        Rlgl.Viewport(vp.X, vp.Y, vp.Width, vp.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var top = MeshView.Near * Math.Tan(view.FieldOfView * Math.PI / 360);
        var right = top * vp.Width / Math.Max(1, vp.Height);
        Rlgl.Frustum(-right, right, -top, top, MeshView.Near, MeshView.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The view is mirrored with the world, so an eye off the centre line sees the world the right way round.
        var mirror = new Vector3(-1, 1, 1);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Eye * mirror, view.Target * mirror, view.Up * mirror));
        // The instanced program sees the world as rlgl's batch does: mirrored, then the view, then the projection
        // (rlgl's matrices are the transposes of System.Numerics' row-vector ones).
        viewProjection_ = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        viewportSize_ = new Vector2(vp.Width, vp.Height);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1, 1, 1);
        for (var i = first; i < first + count; i++)
        {
            var d = draws[i];
            var kind = Array.IndexOf(GlMeshBuffers.Kinds, d.Mesh);
            if (kind >= 0)
            {
                pending_[kind].Add(new GlMeshBuffers.Instance
                {
                    Clip = d.World * viewProjection_,
                    NormalClip = NormalMatrix(d.World) * viewProjection_,
                    Fill = Pack(d.Color, 1),
                    Wire = Pack(d.Color, 2),
                });
                continue;
            }
            Flush();
            DrawInBatch(d);
        }
        Flush();
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    /// <summary>Draws the meshes gathered since the last quad or line, after what raylib's batch holds.</summary>
    void Flush()
    {
        var total = pending_.Sum(p => p.Count);
        if (total == 0) return;
        if (upload_.Length < total) upload_ = new GlMeshBuffers.Instance[Math.Max(total, upload_.Length * 2)];
        var at = 0;
        foreach (var p in pending_)
        {
            p.CopyTo(upload_, at);
            at += p.Count;
        }
        Rlgl.DrawRenderBatchActive();
        buffers_.Upload(upload_.AsSpan(0, total));
        program_.Begin(viewportSize_);
        at = 0;
        for (var k = 0; k < pending_.Length; k++)
        {
            if (pending_[k].Count > 0) buffers_.Draw(GlMeshBuffers.Kinds[k], at, pending_[k].Count);
            at += pending_[k].Count;
            pending_[k].Clear();
        }
        GlMeshProgram.End();
    }

    /// <summary>What turns local normals into world ones (the inverse transposed, without translation), so a stretched capsule's outline still moves straight out.</summary>
    static Matrix4x4 NormalMatrix(Matrix4x4 world)
    {
        var normals = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        normals.M14 = normals.M24 = normals.M34 = 0;
        return normals;
    }

    /// <summary>The colour as RGBA bytes in memory order; wires take each channel halved (alpha kept).</summary>
    static uint Pack(Color32 c, int divide) =>
        (uint)(c.R / divide) | (uint)(c.G / divide) << 8 | (uint)(c.B / divide) << 16 | (uint)c.A << 24;

    static void DrawInBatch(MeshDraw d)
    {
        var color = new Raylib_cs.Color(d.Color.R, d.Color.G, d.Color.B, d.Color.A);
        if (d.Mesh == PrimitiveMesh.Line)
        {
            Raylib.DrawLine3D(d.World.Translation, d.LineEnd, color);
            return;
        }
        if (d.Mesh != PrimitiveMesh.Quad) return;
        Rlgl.PushMatrix();
        // System.Numerics keeps matrices row-vector style, which is OpenGL's column-major memory order.
        var world = d.World;
        Rlgl.MultMatrixf(&world.M11);
        DrawQuad(d.Texture, color);
        Rlgl.PopMatrix();
    }

    static void DrawQuad(DeviceTexture? texture, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture is GlTexture t ? t.Texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, -1);
        // Texture row 0 is the picture's bottom row: v runs up with y.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-0.5f, 0.5f, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-0.5f, -0.5f, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(0.5f, -0.5f, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(0.5f, 0.5f, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        buffers_.Dispose();
        program_.Dispose();
    }
}
