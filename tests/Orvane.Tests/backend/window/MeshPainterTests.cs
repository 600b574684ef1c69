using System.Numerics;
using Orvane.Tests.Graphics;
using Raylib_cs;

namespace Orvane.Tests.Backend.Window;

/// <summary>
/// The window's mesh painter draws what raylib's immediate shapes drew before the meshes went into vertex buffers:
/// the same outlines and the same share of darker wire pixels, for a body-sized and a bone-sized capsule, a sphere and
/// a cube; the CPU device covers the same pixels.
/// </summary>
[Collection("Engine")]
public class MeshPainterTests
{
    const int W = 240, H = 140;
    static readonly Color32 background_ = new(0, 0, 0, 255);

    /// <summary>
    /// One colour per shape, so each is counted on its own, and how much of its outline the CPU device shares with
    /// the window at least: the CPU device draws no wires, so its outline lacks their half pixel, most of a thin bone.
    /// </summary>
    static readonly (PrimitiveMesh Mesh, Matrix4x4 World, Color32 Color, double CpuOverlap)[] shapes_ =
    {
        (PrimitiveMesh.Capsule, Matrix4x4.CreateScale(0.3f, 0.8f, 0.3f) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(-1.3f, 0.3f, 0), new(255, 153, 51, 255), 0.85),
        (PrimitiveMesh.Capsule, Matrix4x4.CreateScale(0.05f, 0.35f, 0.05f) * Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateTranslation(0.1f, -0.8f, -0.5f), new(76, 216, 250, 255), 0.5),
        (PrimitiveMesh.Sphere, Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0.1f, 0.4f, 0.5f), new(250, 216, 153, 255), 0.85),
        (PrimitiveMesh.Cube, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(0.4f) * Matrix4x4.CreateTranslation(1.4f, -0.2f, 0), new(128, 200, 90, 255), 0.85),
    };

    static readonly MeshView view_ = new(new Vector3(0.2f, 0.5f, -4.5f), Vector3.Zero, Vector3.UnitY, 40, new RectInt(0, 0, W, H), background_);

    static List<MeshDraw> Draws() => shapes_.Select(s => new MeshDraw(s.Mesh, s.World, s.Color, null, 0, default)).ToList();

    static Color32[] Render(bool window, bool reference = false)
    {
        using var run = EngineRun.Start(window);
        var rt = new RenderTexture(W, H);
        if (reference) RaylibShapes.Draw(Draws(), view_, (GlTexture)rt.Live);
        else Orvane.Graphics.Device.DrawMeshes(Draws(), 0, shapes_.Length, rt.Live, view_);
        var pixels = GameViewGrabber.Read(rt);
        run.Step();
        return pixels;
    }

    /// <summary>Pixels of a shape: its fill colour, its wire colour (each channel halved), or with the CPU device's shading any shade of it.</summary>
    static bool[] Covered(Color32[] px, Color32 c) => px.Select(p => p != background_ && Shade(p, c)).ToArray();

    static bool Shade(Color32 p, Color32 c)
    {
        // The same hue: every channel the same fraction of the colour's.
        var k = p.R + p.G + p.B;
        var kc = c.R + c.G + c.B;
        return Math.Abs(p.R * kc - c.R * k) <= 4 * kc && Math.Abs(p.G * kc - c.G * k) <= 4 * kc && Math.Abs(p.B * kc - c.B * k) <= 4 * kc;
    }

    static double Overlap(bool[] a, bool[] b) =>
        a.Zip(b).Count(p => p.First && p.Second) / (double)Math.Max(1, a.Zip(b).Count(p => p.First || p.Second));

    static double WireShare(Color32[] px, Color32 c)
    {
        var wire = new Color32((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), c.A);
        int fills = px.Count(p => p == c), wires = px.Count(p => p == wire);
        return wires / (double)Math.Max(1, fills + wires);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowDrawsTheOutlinesAndWiresOfRaylibsShapes()
    {
        var before = Render(window: true, reference: true);
        var now = Render(window: true);
        foreach (var (mesh, _, color, _) in shapes_)
        {
            var (a, b) = (Covered(before, color), Covered(now, color));
            Assert.True(a.Count(x => x) > 40, $"{mesh} {color}: the reference drew it");
            var overlap = Overlap(a, b);
            Assert.True(overlap > 0.85, $"{mesh} {color}: outlines overlap {overlap:0.00} ({a.Count(x => x)} pixels before, {b.Count(x => x)} now)");
            var (wiresBefore, wiresNow) = (WireShare(before, color), WireShare(now, color));
            Assert.True(Math.Abs(wiresBefore - wiresNow) < 0.12, $"{mesh} {color}: wire share {wiresNow:0.00}, before {wiresBefore:0.00}");
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public void CpuDeviceCoversTheSamePixelsAsTheWindow()
    {
        var cpu = Render(window: false);
        var gl = Render(window: true);
        var overlaps = shapes_.Select(s => (s.Mesh, s.CpuOverlap, Overlap: Overlap(Covered(cpu, s.Color), Covered(gl, s.Color)))).ToList();
        Assert.True(overlaps.All(o => o.Overlap > o.CpuOverlap), "the devices' outlines overlap: " + string.Join(", ", overlaps.Select(o => $"{o.Mesh} {o.Overlap:0.00}")));
    }

    /// <summary>How the window drew the meshes before: raylib's immediate shapes, flat with wires at half the colour, in the mirrored 3D pass.</summary>
    static unsafe class RaylibShapes
    {
        internal static void Draw(List<MeshDraw> draws, MeshView view, GlTexture target)
        {
            Raylib.BeginTextureMode(target.Target);
            var vp = view.Viewport;
            var c = view.Clear!.Value;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            Rlgl.Viewport(vp.X, vp.Y, vp.Width, vp.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            var top = MeshView.Near * Math.Tan(view.FieldOfView * Math.PI / 360);
            var right = top * vp.Width / Math.Max(1, vp.Height);
            Rlgl.Frustum(-right, right, -top, top, MeshView.Near, MeshView.Far);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            var mirror = new Vector3(-1, 1, 1);
            Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Eye * mirror, view.Target * mirror, view.Up * mirror));
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.PushMatrix();
            Rlgl.Scalef(-1, 1, 1);
            foreach (var d in draws)
            {
                var color = new Raylib_cs.Color(d.Color.R, d.Color.G, d.Color.B, d.Color.A);
                var wire = new Raylib_cs.Color((byte)(d.Color.R / 2), (byte)(d.Color.G / 2), (byte)(d.Color.B / 2), d.Color.A);
                Rlgl.PushMatrix();
                var world = d.World;
                Rlgl.MultMatrixf(&world.M11);
                switch (d.Mesh)
                {
                    case PrimitiveMesh.Cube:
                        Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                        Raylib.DrawCubeWires(Vector3.Zero, 1, 1, 1, wire);
                        break;
                    case PrimitiveMesh.Sphere:
                        Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 10, 14, color);
                        Raylib.DrawSphereWires(Vector3.Zero, 0.5f, 10, 14, wire);
                        break;
                    case PrimitiveMesh.Capsule:
                        Raylib.DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 14, 5, color);
                        Raylib.DrawCapsuleWires(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 14, 5, wire);
                        break;
                }
                Rlgl.PopMatrix();
            }
            Rlgl.PopMatrix();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
            target.MarkChanged();
        }
    }
}
