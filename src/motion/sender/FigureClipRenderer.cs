using System.Numerics;
using Orvane.Platform.Tracking;
using B = Orvane.HumanBodyBones;
using L = Orvane.Platform.Tracking.PoseLandmark;

namespace Motion.Sender;

/// <summary>
/// Paints frames of a person dancing, as a pose detector can find one: a shaded figure with thick limbs posed from the
/// dance's skeleton (a skin-coloured head with hair, eyes and a mouth, a neck, a shirt with short sleeves, skin-coloured
/// forearms and hands, dark trousers and shoes) on a plain background, far parts first. Mirrored, it paints the person
/// who dances the mirror image of the dance: the picture flipped left to right, the body's sides swapped. With each frame comes the truth: the landmarks of the pose (unmirrored).
/// </summary>
public sealed class FigureClipRenderer
{
    // Thicknesses in metres, the teacher's build.
    const float TRUNK = 0.34f, NECK = 0.1f, UPPER_ARM = 0.11f, FOREARM = 0.085f, HAND = 0.06f;
    const float THIGH = 0.15f, SHIN = 0.115f, SHOE = 0.1f, HEAD = 0.15f;
    // The edge of a limb is this much darker than its middle: enough roundness to read as a body.
    const float EDGE_SHADE = 0.35f;

    readonly DanceLandmarks dance_;
    readonly FigureLook look_;
    readonly bool mirrored_;
    readonly List<(float Depth, Action<byte[]> Paint)> parts_ = new();

    /// <summary>A renderer for frames of this size and look.</summary>
    public FigureClipRenderer(int width, int height, FigureLook look, bool mirrored = false)
    {
        dance_ = new DanceLandmarks(width, height);
        look_ = look;
        mirrored_ = mirrored;
    }

    /// <summary>Frame width.</summary>
    public int Width => dance_.Width;

    /// <summary>Frame height.</summary>
    public int Height => dance_.Height;

    /// <summary>Paints the frame of the pose the posing function sets at time t into rgba (rows top first); returns its landmarks.</summary>
    public RecordedFrame Render(float t, byte[] rgba, Action<DanceLandmarks, float>? posing = null)
    {
        int w = Width, h = Height;
        if (rgba.Length < w * h * 4) throw new ArgumentException($"{rgba.Length} bytes for a {w}x{h} frame");
        var (br, bg, bb) = look_.Background;
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = br;
            rgba[i * 4 + 1] = bg;
            rgba[i * 4 + 2] = bb;
            rgba[i * 4 + 3] = 255;
        }
        (posing ?? ((d, time) => d.Pose(time)))(dance_, t);
        var world = dance_.WorldPoints();
        parts_.Clear();
        var s = look_.Build;
        Vector3 W(L l) => world[(int)l];
        Vector3 Bone(B b) => dance_.BonePosition(b);
        var shoulders = (W(L.LeftShoulder) + W(L.RightShoulder)) / 2;
        var hips = (W(L.LeftHip) + W(L.RightHip)) / 2;
        // The trunk's round ends stay inside the shoulders and the hips; the neck goes behind the collar, the hips over the hem.
        var up = Vector3.Normalize(shoulders - hips);
        Limb(hips + up * TRUNK * 0.4f * s, shoulders - up * TRUNK * 0.25f * s, TRUNK * s, look_.Shirt);
        Limb(W(L.LeftShoulder), W(L.RightShoulder), UPPER_ARM * 1.2f * s, look_.Shirt);
        Limb(W(L.LeftHip), W(L.RightHip), THIGH * 1.25f * s, look_.Trousers, depthBias: 0.01f);
        Limb(shoulders, Bone(B.Head), NECK * s, look_.Skin, depthBias: -0.2f);
        foreach (var side in new[] { (L.LeftShoulder, L.LeftElbow, L.LeftWrist, L.LeftIndex, L.LeftHip, L.LeftKnee, L.LeftAnkle, L.LeftFootIndex),
                                     (L.RightShoulder, L.RightElbow, L.RightWrist, L.RightIndex, L.RightHip, L.RightKnee, L.RightAnkle, L.RightFootIndex) })
        {
            var (shoulder, elbow, wrist, index, hip, knee, ankle, toe) = side;
            Limb(W(shoulder), W(elbow), UPPER_ARM * s, look_.Shirt);
            Limb(W(elbow), W(wrist), FOREARM * s, look_.Skin);
            Limb(W(wrist), W(index), HAND * 1.4f * s, look_.Skin);
            Limb(W(hip), W(knee), THIGH * s, look_.Trousers);
            Limb(W(knee), W(ankle), SHIN * s, look_.Trousers);
            Limb(W(ankle), W(toe), SHOE * s, look_.Shoes);
        }
        Head(world);
        foreach (var (_, paint) in parts_.OrderBy(p => p.Depth)) paint(rgba);
        return dance_.Frame();
    }

    Vector2 Px(Vector3 world)
    {
        var p = dance_.ToPixels(world);
        return mirrored_ ? new Vector2(Width - p.X, p.Y) : p;
    }

    void Limb(Vector3 from, Vector3 to, float thickness, (byte R, byte G, byte B) colour, float depthBias = 0)
    {
        Vector2 a = Px(from), b = Px(to);
        var half = thickness * dance_.Scale / 2;
        parts_.Add(((from.Z + to.Z) / 2 + depthBias, rgba => Capsule(rgba, a, b, half, colour)));
    }

    void Head(Vector3[] world)
    {
        Vector3 W(L l) => world[(int)l];
        var centre = (W(L.LeftEar) + W(L.RightEar)) / 2 + new Vector3(0, 0.03f, 0);
        var c = Px(centre);
        var r = HEAD * dance_.Scale;
        // The face looks at the camera when the nose is nearer than the ears.
        var facing = W(L.Nose).Z > centre.Z;
        parts_.Add((centre.Z + 0.05f, rgba =>
        {
            Disc(rgba, c + new Vector2(0, -0.18f * r), r * 0.98f, look_.Hair, shade: true);
            Capsule(rgba, c + new Vector2(0, 0.08f * r), c + new Vector2(0, 0.18f * r), r * 0.86f, look_.Skin);
            if (!facing) return;
            foreach (var eye in new[] { L.LeftEye, L.RightEye })
            {
                var e = Px(W(eye));
                Disc(rgba, e, r * 0.2f, (250, 250, 250), shade: false);
                Disc(rgba, e, r * 0.1f, (30, 34, 40), shade: false);
            }
            Capsule(rgba, Px(W(L.MouthLeft)), Px(W(L.MouthRight)), r * 0.07f, (150, 40, 50));
        }));
    }

    void Capsule(byte[] rgba, Vector2 a, Vector2 b, float half, (byte R, byte G, byte B) colour) =>
        CapsuleCover.Each(Width, Height, a, b, half, (x, y, d2) => Put(rgba, x, y, colour, 1 - EDGE_SHADE * d2 / (half * half)));

    void Disc(byte[] rgba, Vector2 centre, float radius, (byte R, byte G, byte B) colour, bool shade)
    {
        int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
        int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y, d2 = dx * dx + dy * dy;
                if (d2 > radius * radius) continue;
                Put(rgba, x, y, colour, shade ? 1 - EDGE_SHADE * d2 / (radius * radius) : 1);
            }
    }

    void Put(byte[] rgba, int x, int y, (byte R, byte G, byte B) colour, float light)
    {
        var o = (y * Width + x) * 4;
        rgba[o] = (byte)(colour.R * light);
        rgba[o + 1] = (byte)(colour.G * light);
        rgba[o + 2] = (byte)(colour.B * light);
    }
}
