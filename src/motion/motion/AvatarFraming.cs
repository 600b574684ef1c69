using System.Numerics;
using Orvane;

namespace Motion;

/// <summary>Places a camera in front of an avatar (which faces +z) so that a box it reaches into fits its viewport.</summary>
public static class AvatarFraming
{
    /// <summary>Room left at each edge, as a share of the view.</summary>
    public const float MARGIN = 0.06f;

    /// <summary>
    /// Puts <paramref name="camera"/> on the avatar's front axis through the box's centre, looking back along -z,
    /// as near as lets the whole box (relative to <paramref name="avatarAt"/>) show in a viewport of
    /// <paramref name="aspect"/> (width over height).
    /// </summary>
    public static void Fit(Camera camera, Vector3 avatarAt, (Vector3 Min, Vector3 Max) reach, float aspect)
    {
        var (min, max) = (reach.Min + avatarAt, reach.Max + avatarAt);
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * (1 - 2 * MARGIN);
        var tanX = tanY * aspect;
        // the box's front face is nearest the camera, so it needs the widest angle
        var distance = MathF.Max(half.Y / tanY, half.X / tanX);
        camera.Transform.Position = new Vector3(centre.X, centre.Y, max.Z + distance);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }
}
