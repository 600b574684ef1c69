/*
 * Paints directly into the pixels of the image it is given, so the caller's picture changes and
 * nothing is returned. Draw works from normalized landmarks, which are scaled by the image size on
 * the way to pixels, while DrawRegion starts from corners already in pixels. Both end in Square,
 * which clips to the picture and overwrites what is there, so whatever is drawn later covers what
 * came before. No state is kept between calls.
 */
using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Draws what the tracker found into a picture (the annotated video, checks by eye): the body's bones and
/// joints, the hands' and the face's points, the body region's outline.
/// </summary>
public static class LandmarkPainter
{
    /// <summary>Landmarks less visible than this are not drawn.</summary>
    public const float MIN_VISIBILITY = 0.5f;

    static readonly (byte, byte, byte) bone_ = (60, 255, 110), joint_ = (255, 255, 255), left_ = (255, 170, 40), right_ = (60, 160, 255), face_ = (255, 80, 200), outline_ = (255, 255, 0);

    /// <summary>
    /// Index pairs into a hand's 21 landmarks, 0 to 20; DrawHand checks the count before using
    /// them.
    /// </summary>
    static readonly (int, int)[] handBones_ =
    {
        (0, 1), (1, 2), (2, 3), (3, 4), (0, 5), (5, 6), (6, 7), (7, 8), (5, 9), (9, 10), (10, 11), (11, 12),
        (9, 13), (13, 14), (14, 15), (15, 16), (13, 17), (0, 17), (17, 18), (18, 19), (19, 20),
    };

    /// <summary>Draws a tracking result over the image.</summary>
    public static void Draw(RgbaImage image, TrackingResult result)
    {
        // Scales with the shorter side, but is never below 2: 1280x720 gives 720 / 200 = 3, and
        // 640x360 gives 2 instead of 1.
        var thick = Math.Max(2, Math.Min(image.Width, image.Height) / 200);
        // A missing list or one of another length is skipped, as the bone pairs index into the
        // full set.
        if (result.PoseLandmarks is { Count: PoseConnections.LANDMARK_COUNT } pose)
        {
            var l = pose.Landmark;
            foreach (var (a, b) in PoseConnections.Pairs)
                if (l[a].Visibility >= MIN_VISIBILITY && l[b].Visibility >= MIN_VISIBILITY) Line(image, l[a], l[b], thick, bone_);
            // Joints come after the bones so that their dots stay on top.
            foreach (var p in l)
                if (p.Visibility >= MIN_VISIBILITY) Dot(image, p, thick + 2, joint_);
        }
        DrawHand(image, result.LeftHandLandmarks, left_, thick);
        DrawHand(image, result.RightHandLandmarks, right_, thick);
        if (result.FaceLandmarks is { } face)
            foreach (var p in face.Landmark) Dot(image, p, 0, face_);
    }

    /// <summary>Draws the outline of a region (image pixels).</summary>
    public static void DrawRegion(RgbaImage image, Region region)
    {
        var corners = new[] { region.ToImage(0, 0), region.ToImage(1, 0), region.ToImage(1, 1), region.ToImage(0, 1) };
        for (var i = 0; i < 4; i++)
        {
            // The modulo joins the last corner back to the first, closing the outline.
            var (a, b) = (corners[i], corners[(i + 1) % 4]);
            LinePx(image, a.X, a.Y, b.X, b.Y, 2, outline_);
        }
    }

    static void DrawHand(RgbaImage image, NormalizedLandmarkList? hand, (byte, byte, byte) colour, int thick)
    {
        if (hand is not { Count: 21 }) return;
        foreach (var (a, b) in handBones_) Line(image, hand.Landmark[a], hand.Landmark[b], Math.Max(1, thick / 2), colour);
        foreach (var p in hand.Landmark) Dot(image, p, thick, colour);
    }

    static void Line(RgbaImage image, NormalizedLandmark a, NormalizedLandmark b, int thick, (byte, byte, byte) colour) =>
        LinePx(image, a.X * image.Width, a.Y * image.Height, b.X * image.Width, b.Y * image.Height, thick, colour);

    static void LinePx(RgbaImage image, float x0, float y0, float x1, float y1, int thick, (byte, byte, byte) colour)
    {
        // One step per pixel of the longer axis leaves no gaps: (0, 0) to (10, 4) takes 10 steps,
        // so 11 squares.
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)));
        // a line far off the picture (a landmark guessed outside it) is cut short rather than walked
        steps = Math.Min(steps, 4 * (image.Width + image.Height));
        for (var i = 0; i <= steps; i++)
        {
            // With both ends on the same point steps is 0; t is then set to 0, avoiding 0 / 0, and
            // one square is drawn.
            var t = steps == 0 ? 0 : i / (float)steps;
            Square(image, (int)(x0 + (x1 - x0) * t), (int)(y0 + (y1 - y0) * t), thick / 2, colour);
        }
    }

    static void Dot(RgbaImage image, NormalizedLandmark p, int radius, (byte, byte, byte) colour) =>
        Square(image, (int)(p.X * image.Width), (int)(p.Y * image.Height), radius, colour);

    static void Square(RgbaImage image, int cx, int cy, int radius, (byte R, byte G, byte B) colour)
    {
        // Clamping the bounds keeps the offsets inside the picture; a square wholly outside gives
        // an empty loop.
        for (var y = Math.Max(0, cy - radius); y <= Math.Min(image.Height - 1, cy + radius); y++)
            for (var x = Math.Max(0, cx - radius); x <= Math.Min(image.Width - 1, cx + radius); x++)
            {
                var o = image.Offset(x, y);
                (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2], image.Pixels[o + 3]) = (colour.R, colour.G, colour.B, 255);
            }
    }
}
