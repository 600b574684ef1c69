using Motion.Sender;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Platform.Tracking;

namespace Motion.Solver;

/// <summary>
/// The motion of a tracked person: the tracker's latest world landmarks (and hand landmarks where tracked),
/// handed in from any thread, solved into the robot's bone rotations by a <see cref="PoseSolver"/> on the
/// sender's thread and sent as VMC: root, every solved bone, "/VMC/Ext/T", "/VMC/Ext/OK" and
/// "/VMC/Ext/visibility" with the landmarks' visibility. A frame goes out once per result; nothing while no
/// person has been found.
/// </summary>
public sealed class TrackedMotion : IMotionSource
{
    readonly PoseSolver solver_ = new();
    readonly SolvedPose pose_ = new();
    readonly string[] names_;
    readonly object lock_ = new();
    Input? latest_;
    long submitted_;
    long solved_;
    long failed_;

    sealed record Input(IReadOnlyList<Landmark> World, IReadOnlyList<NormalizedLandmark>? LeftHand, IReadOnlyList<NormalizedLandmark>? RightHand, float HandAspect);

    /// <summary>A source with nothing to send yet.</summary>
    public TrackedMotion()
    {
        var nameOf = solver_.Skeleton.Human.ToDictionary(h => h.HumanName, h => h.BoneName);
        names_ = Enumerable.Range(0, HumanTrait.BoneCount).Select(i => nameOf.GetValueOrDefault((HumanBodyBones)i, "")).ToArray();
    }

    /// <summary>Send the person's mirror image (see <see cref="PoseSolver.Mirror"/>); set before sending starts.</summary>
    public bool Mirror
    {
        get => solver_.Mirror;
        init => solver_.Mirror = value;
    }

    /// <summary>Results handed in.</summary>
    public long Submitted
    {
        get
        {
            lock (lock_) return submitted_;
        }
    }

    /// <summary>Results solved and sent.</summary>
    public long Solved => Interlocked.Read(ref solved_);

    /// <summary>Results that could not be solved (no hips or shoulders seen).</summary>
    public long Failed => Interlocked.Read(ref failed_);

    /// <summary>
    /// The tracker's newest result (any thread); a newer one replaces one not yet sent. <paramref name="handAspect"/>
    /// is the tracked picture's width over its height.
    /// </summary>
    public void Submit(LandmarkList world, NormalizedLandmarkList? leftHand = null, NormalizedLandmarkList? rightHand = null, float handAspect = 16 / 9f)
    {
        var input = new Input(world.Landmark.ToArray(), leftHand?.Landmark.ToArray(), rightHand?.Landmark.ToArray(), handAspect);
        lock (lock_)
        {
            latest_ = input;
            submitted_++;
        }
    }

    /// <summary>
    /// The same from picture landmarks alone, for a tracker that gives no world landmarks: fractions of the picture
    /// made square by its aspect (width over height) and centred between the hips, so directions hold though
    /// the unit is the picture's height rather than a metre.
    /// </summary>
    public void SubmitPicture(NormalizedLandmarkList pose, NormalizedLandmarkList? leftHand = null, NormalizedLandmarkList? rightHand = null, float aspect = 16 / 9f)
    {
        if (pose.Count < PoseSolver.POSE_LANDMARKS) return;
        var l = pose.Landmark;
        var hipX = (l[(int)PoseLandmark.LeftHip].X + l[(int)PoseLandmark.RightHip].X) / 2;
        var hipY = (l[(int)PoseLandmark.LeftHip].Y + l[(int)PoseLandmark.RightHip].Y) / 2;
        Submit(new LandmarkList(l.Select(p => new Landmark((p.X - hipX) * aspect, p.Y - hipY, p.Z * aspect, p.Visibility, p.Presence))), leftHand, rightHand, aspect);
    }

    /// <inheritdoc/>
    public void Collect(double from, double to, List<OscMessage> into)
    {
        Input? input;
        lock (lock_)
        {
            input = latest_;
            latest_ = null;
        }
        if (input is null) return;
        if (!solver_.Solve(input.World, input.LeftHand, input.RightHand, input.HandAspect, pose_))
        {
            Interlocked.Increment(ref failed_);
            return;
        }
        Interlocked.Increment(ref solved_);
        into.Add(new OscMessage("/VMC/Ext/Root/Pos", "root", 0f, 0f, 0f, 0f, 0f, 0f, 1f));
        for (var i = 0; i < HumanTrait.BoneCount; i++)
        {
            var bone = (HumanBodyBones)i;
            if (names_[i].Length == 0) continue;
            if (HumanTrait.IsFinger(bone) && !pose_.FingersTracked[bone < HumanBodyBones.RightThumbProximal ? 0 : 1]) continue;
            var p = bone == HumanBodyBones.Hips ? pose_.HipsPosition : solver_.RestPosition(bone);
            var q = pose_.Local[i];
            into.Add(new OscMessage("/VMC/Ext/Bone/Pos", names_[i], p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W));
        }
        var v = pose_.Visibility;
        into.Add(new OscMessage("/VMC/Ext/T", (float)to));
        into.Add(new OscMessage("/VMC/Ext/OK", 1, 3, 0));
        into.Add(new OscMessage("/VMC/Ext/visibility", "robot", v.Head, v.LeftHand, v.RightHand, v.Hip, v.LeftLeg, v.RightLeg));
    }
}
