using System.Numerics;
using Orvane;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>Draws the tracked skeleton over the dance video, and the avatar's caption.</summary>
public sealed class ClassOverlay : Behaviour, IImmediateUI
{
    static readonly Color Bone = new(0.2f, 1f, 0.4f, 1);
    static readonly Color Joint = new(1f, 1f, 1f, 1);

    /// <summary>The class whose video and pose are drawn.</summary>
    public DanceClass? Class;

    public void OnImmediateUI(ImmediateUI ui)
    {
        if (Class?.Video is not { IsDestroyed: false } video || Class.RecentPose is not { Count: PoseConnections.LANDMARK_COUNT } pose) return;
        var area = video.Rect.ScreenRect;
        Vector2 At(NormalizedLandmark l) => new(area.X + l.X * area.Width, area.Y + l.Y * area.Height);
        foreach (var (from, to) in PoseConnections.Pairs)
        {
            NormalizedLandmark a = pose.Landmark[from], b = pose.Landmark[to];
            if (a.Visibility >= LimbDirections.VISIBLE && b.Visibility >= LimbDirections.VISIBLE) Painter.DrawLine(At(a), At(b), 3, Bone);
        }
        foreach (var l in pose.Landmark)
        {
            if (l.Visibility < LimbDirections.VISIBLE) continue;
            var p = At(l);
            Painter.DrawRectOutline(new Rect(p.X - 5, p.Y - 5, 10, 10), 2, Joint);
        }
    }
}
