/*
 * Turns quads and meshes into pixels in arrays the caller owns, and keeps no state between calls.
 * CpuGraphicsDevice passes the commands of a frame in order, and because colours blend over what
 * the target already holds, that order decides the picture. Quad counts rows from the top and
 * flips them when it writes, while Meshes projects through a Camera straight to rows counted from
 * the bottom. Both paths limit themselves to the target and end in Blend, whereas Fill overwrites.
 */
using System.Numerics;

namespace Orvane;

/// <summary>
/// Software drawing for the CPU device: screen quads (nearest texel, alpha-blended, clipped) and the simple meshes
/// (depth-tested triangles, flat colour shaded by facing). Targets are RGBA 8-bit arrays with rows bottom first.
/// The picture is close to the GL device's, not byte for byte: it serves headless recordings and tests of what
/// is visible, not device parity.
/// </summary>
internal static class CpuRasterizer
{
    /// <summary>Fills a rectangle (bottom-left origin) with one colour.</summary>
    internal static void Fill(byte[] dst, int width, RectInt area, Color32 c)
    {
        // The area is not clipped here, so it must lie inside the target; an empty area writes
        // nothing.
        for (var y = area.Y; y < area.YMax; y++)
            for (int x = area.X, i = (y * width + area.X) * 4; x < area.XMax; x++, i += 4)
            {
                dst[i] = c.R; dst[i + 1] = c.G; dst[i + 2] = c.B; dst[i + 3] = c.A;
            }
    }

    /// <summary>Draws a screen quad (corners top-left origin) into a screen-sized target.</summary>
    internal static void Quad(byte[] dst, int width, int height, in ScreenQuad q, byte[]? tex, int tw, int th)
    {
        var (bx0, by0, bx1, by1) = q.Bounds;
        // A pixel belongs to the quad when its centre lies from the lower bound up to, but not
        // including, the upper one. Bounds 1.5 to 3.5 give x0 = 1 and x1 = 3, so pixels 1 and 2
        // are drawn, and a neighbour starting at 3.5 takes pixel 3 without overlap.
        int x0 = Math.Max(0, (int)MathF.Ceiling(bx0 - 0.5f)), x1 = Math.Min(width, (int)MathF.Ceiling(bx1 - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(by0 - 0.5f)), y1 = Math.Min(height, (int)MathF.Ceiling(by1 - 0.5f));
        if (x1 <= x0 || y1 <= y0) return;
        if (q.IsAxisAligned)
        {
            // Rectangles (nearly every UI quad): texture coordinates run linearly along each axis.
            float left = Math.Min(q.C0.X, q.C2.X), right = Math.Max(q.C0.X, q.C2.X), top = Math.Min(q.C0.Y, q.C1.Y), bottom = Math.Max(q.C0.Y, q.C1.Y);
            // Corners may run in either direction. With C0.X = 10 and C2.X = 0 the left edge is
            // C2's, so uL comes from Uv2 and the texture appears mirrored. C0 and C1 settle top
            // and bottom in the same way.
            var leftIsC0 = q.C0.X <= q.C2.X;
            var topIsC0 = q.C0.Y <= q.C1.Y;
            float uL = leftIsC0 ? q.Uv0.X : q.Uv2.X, uR = leftIsC0 ? q.Uv2.X : q.Uv0.X;
            float vT = topIsC0 ? q.Uv0.Y : q.Uv1.Y, vB = topIsC0 ? q.Uv1.Y : q.Uv0.Y;
            for (var y = y0; y < y1; y++)
            {
                var fy = (y + 0.5f - top) / (bottom - top);
                var v = vT + (vB - vT) * fy;
                // The target stores its bottom row first: with height 720, y = 0 at the top goes
                // to row 719.
                var row = (height - 1 - y) * width;
                for (var x = x0; x < x1; x++)
                {
                    var fx = (x + 0.5f - left) / (right - left);
                    Blend(dst, (row + x) * 4, Shade(tex, tw, th, uL + (uR - uL) * fx, v, q.Tint));
                }
            }
            return;
        }
        Triangle(dst, width, height, x0, y0, x1, y1, q, q.C0, q.C1, q.C2, q.Uv0, q.Uv1, q.Uv2, tex, tw, th, skipDiagonal: false);
        Triangle(dst, width, height, x0, y0, x1, y1, q, q.C0, q.C2, q.C3, q.Uv0, q.Uv2, q.Uv3, tex, tw, th, skipDiagonal: true);
    }

    static void Triangle(byte[] dst, int width, int height, int x0, int y0, int x1, int y1, in ScreenQuad q,
        Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, byte[]? tex, int tw, int th, bool skipDiagonal)
    {
        // Twice the signed area. Dividing the edge values by it makes the weights positive inside
        // for either winding, and a zero area has to leave here because it would be the divisor.
        var area = Edge(a, b, c);
        if (area == 0) return;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // The diagonal a-c is shared with the first triangle: its pixels are drawn once.
                if (skipDiagonal && w1 == 0) continue;
                // The weights sum to 1 and each is 1 at its own corner, so the mix gives exactly
                // ua at a, ub at b and uc at c.
                var uv = ua * w0 + ub * w1 + uc * w2;
                Blend(dst, ((height - 1 - y) * width + x) * 4, Shade(tex, tw, th, uv.X, uv.Y, q.Tint));
            }
    }

    /// <summary>
    /// Cross product of a-b and a-p: zero on the line, with a sign that tells the side. For (0,0),
    /// (4,0) and (0,3) it is 12, twice the triangle's area of 6.
    /// </summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static Vector4 Shade(byte[]? tex, int tw, int th, float u, float v, Color32 tint)
    {
        var t = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        if (tex is null) return t;
        // u = 1 would give column tw, one past the end; clamping makes coordinates outside 0 to 1
        // repeat the border texel.
        var tx = Math.Clamp((int)MathF.Floor(u * tw), 0, tw - 1);
        var ty = Math.Clamp((int)MathF.Floor(v * th), 0, th - 1);
        var i = (ty * tw + tx) * 4;
        return new Vector4(tex[i], tex[i + 1], tex[i + 2], tex[i + 3]) / 255f * t;
    }

    /// <summary>
    /// Takes colour not yet multiplied by alpha, with components from 0 to 1, and adding 0.5 rounds
    /// the result. White at alpha 0.5 over black gives 127.5 + 0 + 0.5 = 128, and a target alpha of
    /// 255 stays 255.
    /// </summary>
    static void Blend(byte[] dst, int i, Vector4 s)
    {
        var a = s.W;
        if (a <= 0) return;
        var k = 1 - a;
        dst[i] = (byte)(s.X * a * 255 + dst[i] * k + 0.5f);
        dst[i + 1] = (byte)(s.Y * a * 255 + dst[i + 1] * k + 0.5f);
        dst[i + 2] = (byte)(s.Z * a * 255 + dst[i + 2] * k + 0.5f);
        dst[i + 3] = (byte)(a * 255 + dst[i + 3] * k + 0.5f);
    }

    /// <summary>Draws renderers into a target seen from a view; depth is a buffer of at least the target's size, reset here.</summary>
    internal static void Meshes(byte[] dst, int width, int height, float[] depth, IReadOnlyList<MeshDraw> draws, int first, int count,
        in MeshView view, Func<DeviceTexture, byte[]> pixelsOf)
    {
        var vp = view.Viewport;
        if (view.Clear is { } clear) Fill(dst, width, vp, clear);
        // Depth holds 1/z, so larger is nearer and 0 is infinitely far. The buffer may be larger
        // than this target, hence the explicit count.
        Array.Fill(depth, 0f, 0, width * height);
        // Up is rebuilt at right angles to the view direction, so view.Up may be tilted. It must
        // not be parallel to that direction, and Eye must differ from Target, or the normalised
        // vectors become NaN.
        var forward = Vector3.Normalize(view.Target - view.Eye);
        var right = Vector3.Normalize(Vector3.Cross(view.Up, forward));
        var up = Vector3.Cross(forward, right);
        // FieldOfView is the full vertical angle in degrees; dividing by 360 halves it on the way
        // to radians. 90 degrees gives tan 45 = 1 and a focal of 1.
        var focal = 1f / MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var aspect = vp.Width / (float)Math.Max(1, vp.Height);
        var cam = new Camera(view.Eye, right, up, forward, focal, aspect, vp);
        for (var d = first; d < first + count; d++)
        {
            var draw = draws[d];
            if (draw.Mesh == PrimitiveMesh.Line)
            {
                // Lines neither test nor write depth: they cover meshes drawn before them and are
                // covered by meshes drawn after.
                Line(dst, width, height, cam, draw.World.Translation, draw.LineEnd, draw.Color);
                continue;
            }
            var tris = PrimitiveTriangles.Of(draw.Mesh);
            var tex = draw.Mesh == PrimitiveMesh.Quad && draw.Texture is { } t ? pixelsOf(t) : null;
            for (var i = 0; i < tris.Length; i += 3)
            {
                var a = Vector3.Transform(tris[i].Position, draw.World);
                var b = Vector3.Transform(tris[i + 1].Position, draw.World);
                var c = Vector3.Transform(tris[i + 2].Position, draw.World);
                var normal = Vector3.Cross(b - a, c - a);
                // The absolute value lights both sides of a face alike, from 0.55 edge-on to 1
                // facing the view. A zero normal, from a collapsed triangle, skips Normalize,
                // which would yield NaN.
                var lit = normal == Vector3.Zero || draw.Unlit ? 1f : 0.55f + 0.45f * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), forward));
                MeshTriangle(dst, width, height, depth, cam, a, b, c, tris[i].Uv, tris[i + 1].Uv, tris[i + 2].Uv, draw.Color, lit, tex,
                    draw.Texture?.Width ?? 0, draw.Texture?.Height ?? 0);
            }
        }
    }

    readonly record struct Camera(Vector3 Eye, Vector3 Right, Vector3 Up, Vector3 Forward, float Focal, float Aspect, RectInt Viewport)
    {
        /// <summary>Target pixel (x, row from the bottom) and inverse depth; false when behind the near plane.</summary>
        internal bool Project(Vector3 p, out Vector3 s)
        {
            var rel = p - Eye;
            var z = Vector3.Dot(rel, Forward);
            s = default;
            if (z < MeshView.Near) return false;
            // Both results run from -1 to 1 across the viewport. With focal 1, aspect 1, z = 2 and
            // an offset of 1 to the right, nx is 0.5, which is x = 75 in a viewport 100 wide
            // starting at 0.
            var nx = Vector3.Dot(rel, Right) * Focal / (z * Aspect);
            var ny = Vector3.Dot(rel, Up) * Focal / z;
            s = new Vector3(Viewport.X + (nx + 1) / 2 * Viewport.Width, Viewport.Y + (ny + 1) / 2 * Viewport.Height, 1 / z);
            return true;
        }
    }

    static void MeshTriangle(byte[] dst, int width, int height, float[] depth, in Camera cam, Vector3 a, Vector3 b, Vector3 c,
        Vector2 ua, Vector2 ub, Vector2 uc, Color32 color, float lit, byte[]? tex, int tw, int th)
    {
        // A triangle with any corner in front of the near plane is dropped whole, not cut at the
        // plane.
        if (!cam.Project(a, out var pa) || !cam.Project(b, out var pb) || !cam.Project(c, out var pc)) return;
        Vector2 sa = new(pa.X, pa.Y), sb = new(pb.X, pb.Y), sc = new(pc.X, pc.Y);
        var area = Edge(sa, sb, sc);
        if (area == 0) return;
        var vp = cam.Viewport;
        var x0 = Math.Max(vp.X, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
        var x1 = Math.Min(vp.XMax, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
        var y0 = Math.Max(vp.Y, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
        var y1 = Math.Min(vp.YMax, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
        // The viewport may reach past the target, so the box is cut to both before it is used for
        // indexing.
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(width, x1); y1 = Math.Min(height, y1);
        var tint = new Vector4(color.R * lit, color.G * lit, color.B * lit, color.A) / 255f;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(sb, sc, p) / area, w1 = Edge(sc, sa, p) / area, w2 = Edge(sa, sb, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // 1/z varies linearly across the screen, unlike z, so the screen weights give the
                // right depth.
                var invZ = pa.Z * w0 + pb.Z * w1 + pc.Z * w2;
                var di = y * width + x;
                // At equal depth the earlier draw stays. Depth is written whatever the alpha, so a
                // translucent face also hides what is drawn behind it later.
                if (invZ <= depth[di]) continue;
                depth[di] = invZ;
                var s = tint;
                if (tex is not null)
                {
                    var uv = ua * w0 + ub * w1 + uc * w2;
                    var tx = Math.Clamp((int)(uv.X * tw), 0, tw - 1);
                    var ty = Math.Clamp((int)(uv.Y * th), 0, th - 1);
                    var ti = (ty * tw + tx) * 4;
                    s *= new Vector4(tex[ti], tex[ti + 1], tex[ti + 2], tex[ti + 3]) / 255f;
                }
                Blend(dst, di * 4, s);
            }
    }

    static void Line(byte[] dst, int width, int height, in Camera cam, Vector3 from, Vector3 to, Color32 color)
    {
        if (!cam.Project(from, out var a) || !cam.Project(to, out var b)) return;
        // One step per pixel of the longer axis leaves no gaps: (10,10) to (14,12) takes 4 steps
        // and plots 5 points. Ends on the same spot give 0 steps and a single point.
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
        var s = new Vector4(color.R, color.G, color.B, color.A) / 255f;
        var vp = cam.Viewport;
        for (var i = 0; i <= steps; i++)
        {
            var t = steps == 0 ? 0 : i / (float)steps;
            int x = (int)(a.X + (b.X - a.X) * t), y = (int)(a.Y + (b.Y - a.Y) * t);
            // Checked per point because the ends may project outside the viewport while part of
            // the line crosses it.
            if (x < Math.Max(0, vp.X) || y < Math.Max(0, vp.Y) || x >= Math.Min(width, vp.XMax) || y >= Math.Min(height, vp.YMax)) continue;
            Blend(dst, (y * width + x) * 4, s);
        }
    }
}
