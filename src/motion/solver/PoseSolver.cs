using System.Numerics;
using Motion.Skeletons;
using Orvane;
using Orvane.Platform.Tracking;
using B = Orvane.HumanBodyBones;
using L = Orvane.Platform.Tracking.PoseLandmark;

namespace Motion.Solver;

/// <summary>
/// Turns the tracker's world landmarks (33, in metres, origin between the hips; x to the picture's right, y down,
/// z away from the camera) and, where tracked, the 21 landmarks of each hand into the local rotations of the
/// robot skeleton relative to its T-pose (the rest the VMC protocol assumes), with its hips height. The
/// trunk, head and hips take frames spanned by the shoulders, ears and hips; each limb bone swings from its
/// parent onto the direction between its landmarks. A bone whose landmarks are not seen well enough keeps
/// its last rotation (the T-pose at first). Not thread-safe: one caller at a time.
/// </summary>
public sealed class PoseSolver
{
    /// <summary>Visibility below which a landmark does not move the bones it spans.</summary>
    public const float MIN_VISIBILITY = 0.5f;

    /// <summary>Number of pose landmarks expected.</summary>
    public const int POSE_LANDMARKS = 33;

    /// <summary>Number of landmarks of a tracked hand.</summary>
    public const int HAND_LANDMARKS = 21;

    // hips sink at most to this share of their rest height (a deep squat), never rise above it
    const float MIN_HIPS_SHARE = 0.35f;

    readonly HumanDescription robot_ = HumanoidShapes.Robot();
    readonly Dictionary<B, B> parent_ = new();
    readonly Dictionary<B, Vector3> restPosition_ = new();
    readonly Quaternion[] local_ = new Quaternion[HumanTrait.BoneCount];
    readonly Quaternion[] world_ = new Quaternion[HumanTrait.BoneCount];
    readonly Vector3[] restDirection_ = new Vector3[HumanTrait.BoneCount];
    readonly Vector3 restHips_;
    readonly float restHipsOverAnkles_;
    static readonly int[] mirrorOf_ = Enumerable.Range(0, POSE_LANDMARKS).Select(i =>
        (int)Enum.Parse<L>(((L)i).ToString().Replace("Left", "#").Replace("Right", "Left").Replace("#", "Right"))).ToArray();

    readonly Vector3[] p_ = new Vector3[POSE_LANDMARKS];
    readonly float[] seen_ = new float[POSE_LANDMARKS];

    /// <summary>A solver for the built-in robot skeleton.</summary>
    public PoseSolver()
    {
        var humanOf = robot_.Human.ToDictionary(h => h.BoneName, h => h.HumanName, StringComparer.Ordinal);
        foreach (var bone in robot_.Skeleton)
        {
            if (!humanOf.TryGetValue(bone.Name, out var human)) continue;
            restPosition_[human] = bone.Position;
            if (bone.ParentName is { } p && humanOf.TryGetValue(p, out var parent)) parent_[human] = parent;
        }
        Array.Fill(local_, Quaternion.Identity);
        foreach (var bone in parent_.Keys) restDirection_[(int)bone] = RestDirection(bone);
        var rest = TPose.RestPose(robot_);
        restHips_ = rest[B.Hips].Position;
        restHipsOverAnkles_ = restHips_.Y - rest[B.LeftFoot].Position.Y;
    }

    /// <summary>
    /// Solve the mirror image: the person's right side moves the skeleton's left, as a mirror shows them, so an
    /// avatar facing the person moves on the same side of the screen as a mirrored picture of them.
    /// </summary>
    public bool Mirror { get; set; }

    /// <summary>The skeleton the rotations are for.</summary>
    public HumanDescription Skeleton => robot_;

    /// <summary>A humanoid bone's rest position relative to its parent bone.</summary>
    public Vector3 RestPosition(B bone) => restPosition_[bone];

    /// <summary>
    /// Solves one frame. <paramref name="handAspect"/> is the tracked picture's width over its height: hand
    /// landmarks come as fractions of each. False (nothing changed) without the 33 pose landmarks or with the
    /// hips or shoulders unseen.
    /// </summary>
    public bool Solve(IReadOnlyList<Landmark> world, IReadOnlyList<NormalizedLandmark>? leftHand, IReadOnlyList<NormalizedLandmark>? rightHand, float handAspect, SolvedPose into)
    {
        if (world.Count < POSE_LANDMARKS) return false;
        var flip = Mirror ? -1 : 1;
        for (var i = 0; i < POSE_LANDMARKS; i++)
        {
            var l = world[Mirror ? mirrorOf_[i] : i];
            // the tracker's axes turned to the body's: +x the person's right, +y up, +z towards the camera
            p_[i] = new Vector3(-l.X * flip, -l.Y, -l.Z);
            seen_[i] = float.IsFinite(l.X + l.Y + l.Z) ? l.Visibility : 0;
        }
        if (Mirror) (leftHand, rightHand) = (rightHand, leftHand);
        if (!Seen(L.LeftHip, L.RightHip, L.LeftShoulder, L.RightShoulder)) return false;

        var hipsMid = (P(L.LeftHip) + P(L.RightHip)) / 2;
        var shouldersMid = (P(L.LeftShoulder) + P(L.RightShoulder)) / 2;
        var trunk = shouldersMid - hipsMid;
        if (Frame(P(L.RightHip) - P(L.LeftHip), trunk) is not { } hips || Frame(P(L.RightShoulder) - P(L.LeftShoulder), trunk) is not { } chest)
            return false;

        Set(B.Hips, hips);
        Set(B.Spine, Quaternion.Slerp(hips, chest, 1 / 3f));
        Set(B.Chest, Quaternion.Slerp(hips, chest, 2 / 3f));
        Set(B.UpperChest, chest);
        SolveHead(chest);
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            Keep(side.Shoulder);
            Swing(side.UpperArm, side.ShoulderLandmark, side.Elbow);
            Swing(side.LowerArm, side.Elbow, side.Wrist);
            var hand = side.IsLeft ? leftHand : rightHand;
            if (hand is { Count: >= HAND_LANDMARKS }) SolveHand(side, hand, handAspect);
            else SolveHandFromPose(side);
            Swing(side.UpperLeg, side.Hip, side.Knee);
            Swing(side.LowerLeg, side.Knee, side.Ankle);
            Swing(side.Foot, side.Ankle, side.FootIndex);
            Keep(side.Toes);
        }

        Array.Copy(local_, into.Local, local_.Length);
        into.HipsPosition = HipsPosition();
        into.FingersTracked[0] = leftHand is { Count: >= HAND_LANDMARKS };
        into.FingersTracked[1] = rightHand is { Count: >= HAND_LANDMARKS };
        into.Visibility = new BodyVisibility(
            Head: Mean(L.Nose, L.LeftEye, L.RightEye, L.LeftEar, L.RightEar),
            LeftHand: MathF.Min(seen_[(int)L.LeftElbow], seen_[(int)L.LeftWrist]),
            RightHand: MathF.Min(seen_[(int)L.RightElbow], seen_[(int)L.RightWrist]),
            Hip: MathF.Min(seen_[(int)L.LeftHip], seen_[(int)L.RightHip]),
            LeftLeg: MathF.Min(seen_[(int)L.LeftKnee], seen_[(int)L.LeftAnkle]),
            RightLeg: MathF.Min(seen_[(int)L.RightKnee], seen_[(int)L.RightAnkle]));
        return true;
    }

    void SolveHead(Quaternion chest)
    {
        var ears = (P(L.LeftEar) + P(L.RightEar)) / 2;
        if (Seen(L.LeftEar, L.RightEar, L.Nose) && Frame(P(L.RightEar) - P(L.LeftEar), null, P(L.Nose) - ears) is { } head)
        {
            Set(B.Neck, Quaternion.Slerp(chest, head, 0.5f));
            Set(B.Head, head);
            return;
        }
        Keep(B.Neck);
        Keep(B.Head);
    }

    void SolveHandFromPose(Side side)
    {
        if (Seen(side.Wrist, side.Index, side.Pinky)) SwingTo(side.Hand, (P(side.Index) + P(side.Pinky)) / 2 - P(side.Wrist));
        else Keep(side.Hand);
    }

    // hand landmarks: 0 wrist, then four per finger from the thumb to the little finger, base to tip
    void SolveHand(Side side, IReadOnlyList<NormalizedLandmark> hand, float aspect)
    {
        var flip = Mirror ? -1 : 1;
        Vector3 At(int i) => new(-hand[i].X * aspect * flip, -hand[i].Y, -hand[i].Z * aspect);
        SwingTo(side.Hand, At(9) - At(0));
        for (var finger = 0; finger < 5; finger++)
            for (var joint = 0; joint < 3; joint++)
            {
                var from = 1 + finger * 4 + joint;
                SwingTo(side.FirstFinger + finger * 3 + joint, At(from + 1) - At(from));
            }
    }

    Vector3 HipsPosition()
    {
        // standing straight the ankles hang a leg's length below the hips; the shorter they hang, the lower the hips
        var reach = 0f;
        var legs = 0;
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            if (!Seen(side.Hip, side.Knee, side.Ankle)) continue;
            var length = Vector3.Distance(P(side.Hip), P(side.Knee)) + Vector3.Distance(P(side.Knee), P(side.Ankle));
            if (length < 1e-4f) continue;
            reach = MathF.Max(reach, (P(side.Hip).Y - P(side.Ankle).Y) / length);
            legs++;
        }
        if (legs == 0) return restHips_;
        var share = Math.Clamp(reach, MIN_HIPS_SHARE, 1f);
        return restHips_ - new Vector3(0, restHipsOverAnkles_ * (1 - share), 0);
    }

    void Swing(B bone, L from, L to)
    {
        if (Seen(from, to)) SwingTo(bone, P(to) - P(from));
        else Keep(bone);
    }

    // the bone keeps its parent's turn and swings from there onto the direction seen
    void SwingTo(B bone, Vector3 seen)
    {
        if (seen.LengthSquared() < 1e-10f || !float.IsFinite(seen.LengthSquared()))
        {
            Keep(bone);
            return;
        }
        var parent = world_[(int)parent_[bone]];
        var rest = Vector3.Transform(restDirection_[(int)bone], parent);
        Set(bone, Quaternion.Normalize(FromTo(rest, Vector3.Normalize(seen)) * parent));
    }

    // a last finger joint has no joint beyond it: it points on as its parent does
    Vector3 RestDirection(B bone)
    {
        var children = TPose.LengthChildren(bone);
        return children.Length > 0 ? TPose.Direction(bone, children[0]) : TPose.Direction(parent_[bone], bone);
    }

    void Set(B bone, Quaternion world)
    {
        world_[(int)bone] = world;
        local_[(int)bone] = parent_.TryGetValue(bone, out var p) ? Quaternion.Normalize(Quaternion.Inverse(world_[(int)p]) * world) : world;
    }

    void Keep(B bone)
    {
        var parent = parent_.TryGetValue(bone, out var p) ? world_[(int)p] : Quaternion.Identity;
        world_[(int)bone] = Quaternion.Normalize(parent * local_[(int)bone]);
    }

    Vector3 P(L landmark) => p_[(int)landmark];

    bool Seen(params L[] landmarks)
    {
        foreach (var l in landmarks)
            if (seen_[(int)l] < MIN_VISIBILITY) return false;
        return true;
    }

    float Mean(params L[] landmarks) => landmarks.Average(l => seen_[(int)l]);

    /// <summary>
    /// The rotation whose x axis is <paramref name="right"/> and whose y axis is <paramref name="up"/> made square to
    /// it, or, given <paramref name="forward"/> instead, whose z axis is that made square to x; null when degenerate.
    /// </summary>
    static Quaternion? Frame(Vector3 right, Vector3? up, Vector3? forward = null)
    {
        if (right.LengthSquared() < 1e-10f) return null;
        var x = Vector3.Normalize(right);
        Vector3 y, z;
        if (up is { } u)
        {
            y = u - Vector3.Dot(u, x) * x;
            if (y.LengthSquared() < 1e-10f) return null;
            y = Vector3.Normalize(y);
            z = Vector3.Cross(x, y);
        }
        else
        {
            var f = forward!.Value;
            z = f - Vector3.Dot(f, x) * x;
            if (z.LengthSquared() < 1e-10f) return null;
            z = Vector3.Normalize(z);
            y = Vector3.Cross(z, x);
        }
        // rows are the images of the unit axes (row-vector convention)
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return float.IsFinite(q.W) ? q : null;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        // opposite directions: any axis square to the first will do
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>The bones and landmarks of one side of the body.</summary>
    sealed record Side(bool IsLeft, B Shoulder, B UpperArm, B LowerArm, B Hand, B FirstFinger, B UpperLeg, B LowerLeg, B Foot, B Toes,
        L ShoulderLandmark, L Elbow, L Wrist, L Index, L Pinky, L Hip, L Knee, L Ankle, L FootIndex)
    {
        public static readonly Side Left = new(true, B.LeftShoulder, B.LeftUpperArm, B.LeftLowerArm, B.LeftHand, B.LeftThumbProximal,
            B.LeftUpperLeg, B.LeftLowerLeg, B.LeftFoot, B.LeftToes,
            L.LeftShoulder, L.LeftElbow, L.LeftWrist, L.LeftIndex, L.LeftPinky, L.LeftHip, L.LeftKnee, L.LeftAnkle, L.LeftFootIndex);

        public static readonly Side Right = new(false, B.RightShoulder, B.RightUpperArm, B.RightLowerArm, B.RightHand, B.RightThumbProximal,
            B.RightUpperLeg, B.RightLowerLeg, B.RightFoot, B.RightToes,
            L.RightShoulder, L.RightElbow, L.RightWrist, L.RightIndex, L.RightPinky, L.RightHip, L.RightKnee, L.RightAnkle, L.RightFootIndex);
    }
}
