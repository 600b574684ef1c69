using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Regions of the hands and the face taken from the body's landmarks (image-normalized), in image pixels. They
/// are rough on purpose: the hand's region is refined by its own model, and the face model tolerates a loose crop.
/// </summary>
public static class PartRegions
{
    /// <summary>Hand region side per wrist-to-knuckles distance: the whole hand, fingers spread, with a margin.</summary>
    public const float HAND_SIZE_OF_PALM = 4.0f;

    /// <summary>Face region side per span of the face (the larger of the ears' span and 2.5 eye-to-mouth distances).</summary>
    public const float FACE_SIZE_OF_SPAN = 1.6f;

    /// <summary>
    /// The hand's region: centred between the wrist and the knuckles (the middle of the pose's index and pinky
    /// points), turned so the fingers point up, sized from the palm's length. Null when the wrist is not visible.
    /// </summary>
    public static Region? Hand(IReadOnlyList<NormalizedLandmark> pose, BodySide side, int width, int height, float minVisibility)
    {
        var (wristI, pinkyI, indexI) = side == BodySide.Left
            ? (PoseLandmark.LeftWrist, PoseLandmark.LeftPinky, PoseLandmark.LeftIndex)
            : (PoseLandmark.RightWrist, PoseLandmark.RightPinky, PoseLandmark.RightIndex);
        var wrist = pose[(int)wristI];
        if (wrist.Visibility < minVisibility) return null;
        var w = Px(wrist, width, height);
        var p = Px(pose[(int)pinkyI], width, height);
        var i = Px(pose[(int)indexI], width, height);
        var knuckles = ((p.X + i.X) / 2, (p.Y + i.Y) / 2);
        var centre = ((w.X + knuckles.Item1) / 2, (w.Y + knuckles.Item2) / 2);
        var around = Region.FromPoints(w, knuckles, MathF.PI / 2);
        // FromPoints spans twice the palm; the hand is about four palms across with the fingers out
        return around with { CenterX = centre.Item1, CenterY = centre.Item2, Width = around.Width / 2 * HAND_SIZE_OF_PALM, Height = around.Height / 2 * HAND_SIZE_OF_PALM };
    }

    /// <summary>
    /// The face's region: centred on the middle of the eyes and the mouth, turned so the eyes lie level, sized
    /// from the ears' span (or the eyes-to-mouth span, whichever is larger for a face seen from the side).
    /// Null when the nose is not visible.
    /// </summary>
    public static Region? Face(IReadOnlyList<NormalizedLandmark> pose, int width, int height, float minVisibility)
    {
        if (pose[(int)PoseLandmark.Nose].Visibility < minVisibility) return null;
        var le = Px(pose[(int)PoseLandmark.LeftEye], width, height);
        var re = Px(pose[(int)PoseLandmark.RightEye], width, height);
        var ml = Px(pose[(int)PoseLandmark.MouthLeft], width, height);
        var mr = Px(pose[(int)PoseLandmark.MouthRight], width, height);
        var lear = Px(pose[(int)PoseLandmark.LeftEar], width, height);
        var rear = Px(pose[(int)PoseLandmark.RightEar], width, height);
        var eyes = ((le.X + re.X) / 2, (le.Y + re.Y) / 2);
        var mouth = ((ml.X + mr.X) / 2, (ml.Y + mr.Y) / 2);
        var centre = ((eyes.Item1 + mouth.Item1) / 2, (eyes.Item2 + mouth.Item2) / 2);
        // the person's right eye is on the picture's left in a face turned to the camera: level when upright
        var rotation = Region.NormalizeAngle(-MathF.Atan2(-(le.Y - re.Y), le.X - re.X));
        var ears = Distance(lear, rear);
        var eyesToMouth = Distance(eyes, mouth) * 2.5f;
        var side = MathF.Max(ears, eyesToMouth) * FACE_SIZE_OF_SPAN;
        return new Region(centre.Item1, centre.Item2, side, side, rotation);
    }

    static (float X, float Y) Px(NormalizedLandmark l, int width, int height) => (l.X * width, l.Y * height);

    static float Distance((float X, float Y) a, (float X, float Y) b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
