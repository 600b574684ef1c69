using System.Numerics;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Tracking;

namespace HotFix.Tests;

/// <summary>
/// Landmark streams of people performing in front of a camera, made from the built-in dance's own landmarks: the dance
/// itself, late, held still, other motions, and mirrored (a person who follows as in a mirror). Each frame carries a
/// tracker's jitter, so nothing matches exactly.
/// </summary>
public static class Performances
{
    /// <summary>Jitter of a tracked landmark, as a share of the picture (about 2 px at 720 rows).</summary>
    public const float JITTER = 0.003f;

    /// <summary>A pose of the skeleton at a time: which bone rotations, and at which time of the dance the body sways.</summary>
    public delegate void Posing(DanceLandmarks body, float t);

    public static readonly Posing Dance = (body, t) => body.Pose(t);

    public static Posing Late(double seconds) => (body, t) => body.Pose(t - (float)seconds);

    public static Posing Still(float at) => (body, _) => body.Pose(at);

    /// <summary>Standing upright, arms hanging.</summary>
    public static readonly Posing ArmsDown = (body, _) => body.Pose(0, (bone, _) => bone switch
    {
        HumanBodyBones.LeftUpperArm => About(Vector3.UnitZ, 1.35f),
        HumanBodyBones.RightUpperArm => About(Vector3.UnitZ, -1.35f),
        _ => Quaternion.Identity,
    });

    /// <summary>Another exercise: both arms flapping together at another tempo, knees bending, no sway.</summary>
    public static readonly Posing Unrelated = (body, t) => body.Pose(0, (bone, _) => bone switch
    {
        HumanBodyBones.LeftUpperArm => About(Vector3.UnitZ, 0.2f - 1.1f * MathF.Sin(2.6f * t)),
        HumanBodyBones.RightUpperArm => About(Vector3.UnitZ, -0.2f + 1.1f * MathF.Sin(2.6f * t)),
        HumanBodyBones.LeftLowerArm or HumanBodyBones.RightLowerArm => About(Vector3.UnitX, 0.8f),
        HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightLowerLeg => About(Vector3.UnitX, 0.6f * (0.5f + 0.5f * MathF.Sin(2.6f * t))),
        _ => Quaternion.Identity,
    });

    /// <summary>The frames of a performance seen by a camera of this size, at a rate, with jitter; optionally mirrored and moved aside.</summary>
    public static LandmarkRecording Record(Posing posing, int width, int height, double seconds, double fps, int seed, bool mirrored = false, float shiftX = 0)
    {
        var body = new DanceLandmarks(width, height);
        var random = new Random(seed);
        var recording = new LandmarkRecording { Fps = fps, Width = width, Height = height };
        for (var i = 0; i < seconds * fps; i++)
        {
            posing(body, (float)(i / fps));
            var frame = body.Frame();
            if (mirrored) frame = Mirror(frame);
            foreach (var l in frame.Pose)
            {
                l[0] += shiftX + JITTER * Gauss(random);
                l[1] += JITTER * Gauss(random);
            }
            recording.Frames.Add(frame);
        }
        return recording;
    }

    /// <summary>The frame a camera would see of the mirror image: flipped left to right, the body's sides swapped.</summary>
    public static RecordedFrame Mirror(RecordedFrame frame)
    {
        var names = Enum.GetNames<PoseLandmark>();
        int Other(int i) => names[i] switch
        {
            var n when n.StartsWith("Left", StringComparison.Ordinal) => (int)Enum.Parse<PoseLandmark>("Right" + n[4..]),
            var n when n.StartsWith("Right", StringComparison.Ordinal) => (int)Enum.Parse<PoseLandmark>("Left" + n[5..]),
            _ => i,
        };
        var pose = new float[frame.Pose.Length][];
        var world = new float[frame.World.Length][];
        for (var i = 0; i < pose.Length; i++)
        {
            var p = frame.Pose[Other(i)];
            pose[i] = [1 - p[0], p[1], p[2], p[3], p[4]];
            var w = frame.World[Other(i)];
            world[i] = [-w[0], w[1], w[2], w[3], w[4]];
        }
        return new RecordedFrame { Pose = pose, World = world };
    }

    static Quaternion About(Vector3 axis, float angle) => Quaternion.CreateFromAxisAngle(axis, angle);

    static float Gauss(Random r) => MathF.Sqrt(-2 * MathF.Log(1 - r.NextSingle())) * MathF.Cos(2 * MathF.PI * r.NextSingle());
}
