using System.Numerics;
using Motion.Skeletons;
using Orvane;
using B = Orvane.HumanBodyBones;

namespace Motion.Sender;

/// <summary>
/// The room an avatar needs to copy the built-in dance: the box its bones sweep over one cycle when it follows
/// the dancing robot as <see cref="MoCapSrc"/> makes it (each bone's turn since the T-pose carried onto the
/// avatar's T-pose, the hips moved by the source's displacement times the hip-height ratio). Computed on
/// the descriptions alone, relative to the avatar's root, so a camera can be placed before anything moves.
/// </summary>
public static class DanceReach
{
    /// <summary>Poses sampled each second of the dance.</summary>
    public const int SAMPLES_PER_SECOND = 30;

    /// <summary>Smallest and largest corner of the box the avatar's bones sweep, relative to its root.</summary>
    public static (Vector3 Min, Vector3 Max) Of(HumanDescription avatar)
    {
        var dance = new DanceLandmarks(16, 16);
        var robotRest = TPose.RestPose(HumanoidShapes.Robot());
        var robotTurns = TPose.RestTurns(HumanoidShapes.Robot());
        var rest = TPose.WorldRest(avatar);
        var turns = TPose.RestTurns(avatar);
        var humanOf = avatar.Human.ToDictionary(h => h.BoneName, h => h.HumanName, StringComparer.Ordinal);
        var driven = MoCapSrc.bonesToUse.ToHashSet();
        var hipsName = avatar.Human.First(h => h.HumanName == B.Hips).BoneName;
        var scale = rest[hipsName].Position.Y / robotRest[B.Hips].Position.Y;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var world = new Dictionary<string, (Vector3 P, Quaternion R)>(StringComparer.Ordinal);
        var samples = (int)(MarkerClip.LOOP_SECONDS * SAMPLES_PER_SECOND);
        for (var i = 0; i < samples; i++)
        {
            dance.Pose(i / (float)SAMPLES_PER_SECOND);
            world.Clear();
            foreach (var bone in avatar.Skeleton)
            {
                var (pp, pr) = bone.ParentName is null ? (Vector3.Zero, Quaternion.Identity) : world[bone.ParentName];
                var p = pp + Vector3.Transform(bone.Position, pr);
                var r = Quaternion.Normalize(pr * bone.Rotation);
                var isHuman = humanOf.TryGetValue(bone.Name, out var human);
                if (isHuman && driven.Contains(human))
                {
                    var sourceTPose = robotTurns[(int)human] * robotRest[human].Rotation;
                    var turn = dance.BoneRotation(human) * Quaternion.Inverse(sourceTPose);
                    r = Quaternion.Normalize(turn * turns[(int)human] * rest[bone.Name].Rotation);
                }
                if (isHuman && human == B.Hips)
                    p = rest[bone.Name].Position + (dance.BonePosition(B.Hips) - robotRest[B.Hips].Position) * scale;
                world[bone.Name] = (p, r);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
