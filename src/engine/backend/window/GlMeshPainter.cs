using System.Numerics;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// Draws the simple meshes with raylib's immediate shapes in a 3D pass. The world is left-handed (x right,
/// y up, z away from the viewer) while raylib is right-handed, so the pass mirrors x; culling is off because
/// the mirror turns the winding round. Shapes are flat-coloured with darker wires so their form reads.
/// </summary>
internal static unsafe class GlMeshPainter
{
    /// <summary>Rings and slices of spheres and capsules: enough to read as round at bone size.</summary>
    const int Rings = 10, Slices = 14;

    /// <summary>Draws a range of the draws into the bound framebuffer (of that size) within the view's viewport.</summary>
    internal static void Draw(IReadOnlyList<MeshDraw> draws, int first, int count, in MeshView view, int framebufferWidth, int framebufferHeight)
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
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1, 1, 1);
        for (var i = first; i < first + count; i++) DrawOne(draws[i]);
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

    static void DrawOne(MeshDraw d)
    {
        var color = new Raylib_cs.Color(d.Color.R, d.Color.G, d.Color.B, d.Color.A);
        var wire = new Raylib_cs.Color((byte)(d.Color.R / 2), (byte)(d.Color.G / 2), (byte)(d.Color.B / 2), d.Color.A);
        if (d.Mesh == PrimitiveMesh.Line)
        {
            Raylib.DrawLine3D(d.World.Translation, d.LineEnd, color);
            return;
        }
        Rlgl.PushMatrix();
        // System.Numerics keeps matrices row-vector style, which is OpenGL's column-major memory order.
        var world = d.World;
        Rlgl.MultMatrixf(&world.M11);
        switch (d.Mesh)
        {
            case PrimitiveMesh.Cube:
                Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                Raylib.DrawCubeWires(Vector3.Zero, 1, 1, 1, wire);
                break;
            case PrimitiveMesh.Sphere:
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, Rings, Slices, color);
                Raylib.DrawSphereWires(Vector3.Zero, 0.5f, Rings, Slices, wire);
                break;
            case PrimitiveMesh.Capsule:
                Raylib.DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, Slices, Rings / 2, color);
                Raylib.DrawCapsuleWires(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, Slices, Rings / 2, wire);
                break;
            case PrimitiveMesh.Quad:
                DrawQuad(d.Texture, color);
                break;
        }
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
}
