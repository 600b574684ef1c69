using System.Numerics;
using Motion.Skeletons;
using Orvane;
using Orvane.Platform.Tracking;
using B = Orvane.HumanBodyBones;
using L = Orvane.Platform.Tracking.PoseLandmark;

namespace Motion.Sender;

/// <summary>
/// The 33 pose landmarks of the built-in dance, seen from the front with an orthographic camera: the robot
/// skeleton is posed by <see cref="ProceduralDance"/> (root, hips and every bone, as the receiver would) and
/// each landmark is a point fixed to one bone. The face and the hands are drawn larger than life, so that
/// their markers stay apart in a picture of the whole body.
/// </summary>
public sealed class DanceLandmarks
{
    const float BEAT = MathF.PI;
    // the body from the feet to the top of the head, with room for the sway
    const float VIEW_METRES = 1.95f;
    const float GROUND_OF_HEIGHT = 0.96f;

    readonly List<SkeletonBone> skeleton_;
    readonly Dictionary<string, B> humanOf_;
    readonly Dictionary<B, string> boneName_;
    readonly Dictionary<string, (Vector3 P, Quaternion R)> world_ = new(StringComparer.Ordinal);

    // (landmark, bone, offset in the bone's frame); +X is the character's right, +Y up, +Z forward
    static readonly (L Landmark, B Bone, Vector3 Offset)[] points_ =
    {
        (L.Nose, B.Head, new(0, 0.09f, 0.1f)),
        (L.LeftEyeInner, B.Head, new(-0.045f, 0.125f, 0.09f)), (L.LeftEye, B.Head, new(-0.09f, 0.125f, 0.085f)), (L.LeftEyeOuter, B.Head, new(-0.135f, 0.125f, 0.07f)),
        (L.RightEyeInner, B.Head, new(0.045f, 0.125f, 0.09f)), (L.RightEye, B.Head, new(0.09f, 0.125f, 0.085f)), (L.RightEyeOuter, B.Head, new(0.135f, 0.125f, 0.07f)),
        (L.LeftEar, B.Head, new(-0.185f, 0.09f, 0f)), (L.RightEar, B.Head, new(0.185f, 0.09f, 0f)),
        (L.MouthLeft, B.Head, new(-0.045f, 0.045f, 0.09f)), (L.MouthRight, B.Head, new(0.045f, 0.045f, 0.09f)),
        (L.LeftShoulder, B.LeftUpperArm, Vector3.Zero), (L.RightShoulder, B.RightUpperArm, Vector3.Zero),
        (L.LeftElbow, B.LeftLowerArm, Vector3.Zero), (L.RightElbow, B.RightLowerArm, Vector3.Zero),
        (L.LeftWrist, B.LeftHand, Vector3.Zero), (L.RightWrist, B.RightHand, Vector3.Zero),
        (L.LeftPinky, B.LeftHand, new(-0.09f, -0.045f, 0)), (L.RightPinky, B.RightHand, new(0.09f, -0.045f, 0)),
        (L.LeftIndex, B.LeftHand, new(-0.11f, 0.03f, 0)), (L.RightIndex, B.RightHand, new(0.11f, 0.03f, 0)),
        (L.LeftThumb, B.LeftHand, new(-0.05f, 0.075f, 0)), (L.RightThumb, B.RightHand, new(0.05f, 0.075f, 0)),
        (L.LeftHip, B.LeftUpperLeg, Vector3.Zero), (L.RightHip, B.RightUpperLeg, Vector3.Zero),
        (L.LeftKnee, B.LeftLowerLeg, Vector3.Zero), (L.RightKnee, B.RightLowerLeg, Vector3.Zero),
        (L.LeftAnkle, B.LeftFoot, Vector3.Zero), (L.RightAnkle, B.RightFoot, Vector3.Zero),
        (L.LeftHeel, B.LeftFoot, new(0.04f, -0.06f, -0.04f)), (L.RightHeel, B.RightFoot, new(-0.04f, -0.06f, -0.04f)),
        (L.LeftFootIndex, B.LeftFoot, new(-0.04f, -0.065f, 0.12f)), (L.RightFootIndex, B.RightFoot, new(0.04f, -0.065f, 0.12f)),
    };

    /// <summary>Bones joined by the grey body of the marker clip.</summary>
    public static readonly (B From, B To)[] Limbs =
    {
        (B.Hips, B.Spine), (B.Spine, B.Chest), (B.Chest, B.UpperChest), (B.UpperChest, B.Neck), (B.Neck, B.Head),
        (B.UpperChest, B.LeftUpperArm), (B.LeftUpperArm, B.LeftLowerArm), (B.LeftLowerArm, B.LeftHand),
        (B.UpperChest, B.RightUpperArm), (B.RightUpperArm, B.RightLowerArm), (B.RightLowerArm, B.RightHand),
        (B.Hips, B.LeftUpperLeg), (B.LeftUpperLeg, B.LeftLowerLeg), (B.LeftLowerLeg, B.LeftFoot), (B.LeftFoot, B.LeftToes),
        (B.Hips, B.RightUpperLeg), (B.RightUpperLeg, B.RightLowerLeg), (B.RightLowerLeg, B.RightFoot), (B.RightFoot, B.RightToes),
    };

    /// <summary>Landmarks for pictures of this size.</summary>
    public DanceLandmarks(int width, int height)
    {
        Width = width;
        Height = height;
        var robot = HumanoidShapes.Robot();
        skeleton_ = robot.Skeleton.ToList();
        humanOf_ = robot.Human.ToDictionary(h => h.BoneName, h => h.HumanName, StringComparer.Ordinal);
        boneName_ = robot.Human.ToDictionary(h => h.HumanName, h => h.BoneName);
    }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels per metre.</summary>
    public float Scale => Height * GROUND_OF_HEIGHT / VIEW_METRES;

    /// <summary>Poses the skeleton at a time of the dance.</summary>
    public void Pose(float t) => Pose(t, ProceduralDance.Pose);

    /// <summary>Poses the skeleton at a time with other bone rotations (a variation of the dance, another motion).</summary>
    public void Pose(float t, Func<B, float, Quaternion> boneRotation)
    {
        // the same root, hips and bone rotations the dance sends to a receiver
        var rootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin(BEAT * t / 4));
        var rootPosition = new Vector3(0.15f * MathF.Sin(BEAT * t / 2), 0, 0);
        world_.Clear();
        foreach (var bone in skeleton_)
        {
            var (pp, pr) = bone.ParentName is null ? (rootPosition, rootRotation) : world_[bone.ParentName];
            var local = bone.Position;
            var rotation = bone.Rotation;
            if (humanOf_.TryGetValue(bone.Name, out var human))
            {
                if (human == B.Hips) local += new Vector3(0, -0.04f * (1 - MathF.Cos(2 * BEAT * t)) / 2, 0);
                rotation = boneRotation(human, t);
            }
            world_[bone.Name] = (pp + Vector3.Transform(local, pr), Quaternion.Normalize(pr * rotation));
        }
    }

    /// <summary>World position of a bone in the current pose.</summary>
    public Vector3 BonePosition(B bone) => world_[boneName_[bone]].P;

    /// <summary>World rotation of a bone in the current pose.</summary>
    public Quaternion BoneRotation(B bone) => world_[boneName_[bone]].R;

    /// <summary>World position of each landmark in the current pose, in list order.</summary>
    public Vector3[] WorldPoints()
    {
        var points = new Vector3[points_.Length];
        foreach (var (landmark, bone, offset) in points_)
        {
            var (p, r) = world_[boneName_[bone]];
            points[(int)landmark] = p + Vector3.Transform(offset, r);
        }
        return points;
    }

    /// <summary>
    /// The current pose as a recorded frame, every landmark fully visible: picture-normalized points (depth towards the
    /// camera negative, in the units of x) and world points about the hips, as a tracker reports them.
    /// </summary>
    public RecordedFrame Frame()
    {
        var world = WorldPoints();
        var hips = (world[(int)L.LeftHip] + world[(int)L.RightHip]) / 2;
        var frame = new RecordedFrame { Pose = new float[world.Length][], World = new float[world.Length][] };
        for (var i = 0; i < world.Length; i++)
        {
            var px = ToPixels(world[i]);
            var d = world[i] - hips;
            frame.Pose[i] = [px.X / Width, px.Y / Height, -d.Z * Scale / Width, 1f, 1f];
            frame.World[i] = [-d.X, -d.Y, -d.Z, 1f, 1f];
        }
        return frame;
    }

    /// <summary>A world point in picture pixels, top-left origin: the character's right shows on the left.</summary>
    public Vector2 ToPixels(Vector3 world) =>
        new(Width / 2f - world.X * Scale, Height * GROUND_OF_HEIGHT - world.Y * Scale);
}
