/*
 * Maps the pose's normalised landmarks into the picture's screen rectangle on each UI call,
 * drawing bones first and joint squares over them, and keeps no state between calls.
 */
using System.Numerics;
using Orvane;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>Draws the user's tracked skeleton over the user's picture, mirrored as the picture is.</summary>
public sealed class ClassOverlay : Behaviour, IImmediateUI
{
    static readonly Color Bone = new(0.2f, 1f, 0.4f, 1);
    static readonly Color Joint = new(1f, 1f, 1f, 1);

    /// <summary>The class whose user picture and pose are drawn.</summary>
    public DanceClass? Class;

    public void OnImmediateUI(ImmediateUI ui)
    {
        // The exact landmark count is what makes the indices in the connection pairs valid below.
        if (Class?.UserPicture is not { IsDestroyed: false, Texture: not null } picture || Class.RecentPose is not { Count: PoseConnections.LANDMARK_COUNT } pose) return;
        var area = picture.Rect.ScreenRect;
        // Flips x only: in an area 400 wide, x = 0.25 lands 300 from the left edge.
        Vector2 At(NormalizedLandmark l) => new(area.X + (1 - l.X) * area.Width, area.Y + l.Y * area.Height);
        foreach (var (from, to) in PoseConnections.Pairs)
        {
            NormalizedLandmark a = pose.Landmark[from], b = pose.Landmark[to];
            // A bone needs both ends visible, while a joint is judged alone.
            if (a.Visibility >= LimbDirections.VISIBLE && b.Visibility >= LimbDirections.VISIBLE) Painter.DrawLine(At(a), At(b), 2, Bone);
        }
        foreach (var l in pose.Landmark)
        {
            if (l.Visibility < LimbDirections.VISIBLE) continue;
            var p = At(l);
            Painter.DrawRectOutline(new Rect(p.X - 3, p.Y - 3, 6, 6), 1.5f, Joint);
        }
    }
}
