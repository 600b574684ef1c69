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

    internal static void Draw(IReadOnlyList<MeshDraw> draws, Vector3 eye, Vector3 target, float fieldOfView)
    {
        if (draws.Count == 0) return;
        var camera = new Camera3D(eye, target, Vector3.UnitY, fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1, 1, 1);
        foreach (var d in draws) DrawOne(d);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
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
