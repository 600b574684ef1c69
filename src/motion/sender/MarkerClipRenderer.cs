using System.Numerics;
using Orvane.Platform.Tracking;

namespace Motion.Sender;

/// <summary>
/// Paints frames of the marker clip: a grey figure of the dancing skeleton on a dark grey ground, and on it a
/// disc in each landmark's palette colour, nearest last, so nearer markers hide farther ones. With each frame
/// comes the truth: the landmarks where the discs were drawn, their visibility the share of each disc left in
/// sight.
/// </summary>
public sealed class MarkerClipRenderer
{
    static readonly byte[] ground_ = { 24, 24, 24, 255 };
    static readonly byte[] body_ = { 96, 96, 96, 255 };
    const byte NO_MARKER = 255;

    readonly DanceLandmarks dance_;
    readonly byte[] owner_;
    readonly int[] drawn_ = new int[PoseConnections.LANDMARK_COUNT];
    readonly int[] seen_ = new int[PoseConnections.LANDMARK_COUNT];

    /// <summary>A renderer for frames of this size.</summary>
    public MarkerClipRenderer(int width, int height)
    {
        dance_ = new DanceLandmarks(width, height);
        owner_ = new byte[width * height];
        Radius = Math.Max(1.5f, height * MarkerPalette.RADIUS_OF_HEIGHT);
    }

    /// <summary>Marker radius in pixels.</summary>
    public float Radius { get; }

    /// <summary>Frame width.</summary>
    public int Width => dance_.Width;

    /// <summary>Frame height.</summary>
    public int Height => dance_.Height;

    /// <summary>Paints the frame at time t into rgba (rows top first) and returns the landmarks drawn.</summary>
    public RecordedFrame Render(float t, byte[] rgba)
    {
        int w = Width, h = Height;
        if (rgba.Length < w * h * 4) throw new ArgumentException($"{rgba.Length} bytes for a {w}x{h} frame");
        for (var i = 0; i < w * h; i++) ground_.CopyTo(rgba, i * 4);
        Array.Fill(owner_, NO_MARKER);
        dance_.Pose(t);
        var thickness = Radius * 1.2f;
        foreach (var (from, to) in DanceLandmarks.Limbs)
            Segment(rgba, dance_.ToPixels(dance_.BonePosition(from)), dance_.ToPixels(dance_.BonePosition(to)), thickness);

        var world = dance_.WorldPoints();
        var hips = (world[(int)PoseLandmark.LeftHip] + world[(int)PoseLandmark.RightHip]) / 2;
        var order = Enumerable.Range(0, world.Length).OrderBy(i => world[i].Z).ToArray();
        Array.Clear(drawn_);
        foreach (var i in order) Disc(rgba, dance_.ToPixels(world[i]), (byte)i);
        Array.Clear(seen_);
        foreach (var o in owner_)
            if (o != NO_MARKER) seen_[o]++;

        var pose = new float[world.Length][];
        var worldList = new float[world.Length][];
        for (var i = 0; i < world.Length; i++)
        {
            var px = dance_.ToPixels(world[i]);
            var visibility = drawn_[i] == 0 ? 0f : seen_[i] / (float)drawn_[i];
            // depth: towards the camera is negative, in the units of x
            var z = -(world[i].Z - hips.Z) * dance_.Scale / w;
            pose[i] = new[] { px.X / w, px.Y / h, z, visibility, 1f };
            var d = world[i] - hips;
            worldList[i] = new[] { -d.X, -d.Y, -d.Z, visibility, 1f };
        }
        return new RecordedFrame { Pose = pose, World = worldList };
    }

    void Disc(byte[] rgba, Vector2 centre, byte landmark)
    {
        var (r, g, b) = MarkerPalette.Colors[landmark];
        var r2 = Radius * Radius;
        int x0 = (int)MathF.Floor(centre.X - Radius), x1 = (int)MathF.Ceiling(centre.X + Radius);
        int y0 = (int)MathF.Floor(centre.Y - Radius), y1 = (int)MathF.Ceiling(centre.Y + Radius);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                if (dx * dx + dy * dy > r2) continue;
                drawn_[landmark]++;
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                var o = (y * Width + x) * 4;
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = 255;
                owner_[y * Width + x] = landmark;
            }
    }

    void Segment(byte[] rgba, Vector2 a, Vector2 b, float thickness) =>
        CapsuleCover.Each(Width, Height, a, b, thickness / 2, (x, y, _) => body_.CopyTo(rgba, (y * Width + x) * 4));
}
