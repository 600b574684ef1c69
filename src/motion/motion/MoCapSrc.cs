using System.Numerics;
using Motion.Skeletons;
using Orvane;

namespace Motion;

/// <summary>
/// Copies the motion of the source humanoid "robot" onto this avatar every frame, joint by joint: each
/// source bone's world turn since its T-pose (its rest measured against <see cref="TPose"/> at set-up) is
/// put on the avatar bone's T-pose, so limbs point the same way whatever rest each skeleton has; moves the avatar's hips by the source's
/// hip displacement scaled by the hip-height ratio, and blends each arm group by its hand weight.
/// When the set-up cannot find what it needs it logs once and the component stays idle.
/// </summary>
public sealed class MoCapSrc : Behaviour
{
    /// <summary>Slot to humanoid bone; slots 6-24 are the left-arm group, 25-43 the right-arm group.</summary>
    public static readonly HumanBodyBones[] bonesToUse =
    [
        HumanBodyBones.Neck, HumanBodyBones.Head, HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest,
        HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.LeftThumbProximal, HumanBodyBones.LeftThumbIntermediate, HumanBodyBones.LeftThumbDistal,
        HumanBodyBones.LeftIndexProximal, HumanBodyBones.LeftIndexIntermediate, HumanBodyBones.LeftIndexDistal,
        HumanBodyBones.LeftMiddleProximal, HumanBodyBones.LeftMiddleIntermediate, HumanBodyBones.LeftMiddleDistal,
        HumanBodyBones.LeftRingProximal, HumanBodyBones.LeftRingIntermediate, HumanBodyBones.LeftRingDistal,
        HumanBodyBones.LeftLittleProximal, HumanBodyBones.LeftLittleIntermediate, HumanBodyBones.LeftLittleDistal,
        HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.RightThumbProximal, HumanBodyBones.RightThumbIntermediate, HumanBodyBones.RightThumbDistal,
        HumanBodyBones.RightIndexProximal, HumanBodyBones.RightIndexIntermediate, HumanBodyBones.RightIndexDistal,
        HumanBodyBones.RightMiddleProximal, HumanBodyBones.RightMiddleIntermediate, HumanBodyBones.RightMiddleDistal,
        HumanBodyBones.RightRingProximal, HumanBodyBones.RightRingIntermediate, HumanBodyBones.RightRingDistal,
        HumanBodyBones.RightLittleProximal, HumanBodyBones.RightLittleIntermediate, HumanBodyBones.RightLittleDistal,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, HumanBodyBones.LeftToes,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, HumanBodyBones.RightToes,
    ];

    const int SLOT_COUNT = 52;
    const int LEFT_ARM_FIRST = 6, LEFT_ARM_LAST = 24, RIGHT_ARM_FIRST = 25, RIGHT_ARM_LAST = 43;

    public SceneObject? src;
    public float LeftHandWeight = 1;
    public float RightHandWeight = 1;

    public bool Neck = true, Head = true, Hips = true, Spine = true, Chest = true, UpperChest = true;
    public bool LeftShoulder = true, LeftUpperArm = true, LeftLowerArm = true, LeftHand = true;
    public bool LeftThumb = true, LeftIndex = true, LeftMiddle = true, LeftRing = true, LeftPinky = true;
    public bool RightShoulder = true, RightUpperArm = true, RightLowerArm = true, RightHand = true;
    public bool RightThumb = true, RightIndex = true, RightMiddle = true, RightRing = true, RightPinky = true;
    public bool LeftUpperLeg = true, LeftLowerLeg = true, LeftFoot = true, LeftToes = true;
    public bool RightUpperLeg = true, RightLowerLeg = true, RightFoot = true, RightToes = true;

    public Transform? srcModel;
    public Animator? srcAnimator, selfAnimator;
    public List<Transform?> srcJoints = new(SLOT_COUNT), selfJoints = new(SLOT_COUNT);
    public Quaternion srcInitRotation = Quaternion.Identity, selfInitRotation = Quaternion.Identity;
    public List<Quaternion> srcJointsInitRotation = new(SLOT_COUNT), selfJointsInitRotation = new(SLOT_COUNT);
    public Transform? srcRoot, selfRoot;
    public Vector3 srcInitPosition, selfInitPosition;
    public float scale;
    public bool inited;
    public bool[] sync = new bool[SLOT_COUNT];

    bool setUp_;
    bool idleLogged_;

    /// <summary>Starts retargeting from the next frame (only once the set-up succeeded).</summary>
    public void StartRetargeting()
    {
        if (setUp_) inited = true;
        else LogIdle("StartRetargeting called before a successful set-up");
    }

    /// <summary>Measures both hips again: new reference positions and a new <see cref="scale"/>.</summary>
    public void getScale() => MeasureHips();

    // False (logged once) when the hips are missing or the source's hips sit at its root's height.
    bool MeasureHips()
    {
        if (srcRoot is null || selfRoot is null)
        {
            LogIdle("a skeleton has no Hips bone");
            return false;
        }
        var srcHeight = srcRoot.Position.Y - srcRoot.Root.Position.Y;
        if (MathF.Abs(srcHeight) < 1e-6f)
        {
            LogIdle("the source's hips are at its root's height, so no scale can be measured");
            return false;
        }
        srcInitPosition = srcRoot.Position;
        selfInitPosition = selfRoot.Position;
        scale = (selfRoot.Position.Y - selfRoot.Root.Position.Y) / srcHeight;
        return true;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        BuildSync();
        var robot = Utils.getChildObject(src, "robot");
        if (robot is null)
        {
            LogIdle(src is null ? "no source object is set" : $"no object named \"robot\" under '{src.Name}'");
            return;
        }
        srcModel = robot.Transform;
        srcAnimator = robot.GetComponent<Animator>();
        selfAnimator = GetComponent<Animator>();
        if (srcAnimator is null || selfAnimator is null)
        {
            LogIdle(srcAnimator is null ? "\"robot\" has no animator" : "this avatar has no animator");
            return;
        }

        srcJoints.Clear();
        selfJoints.Clear();
        srcJointsInitRotation.Clear();
        selfJointsInitRotation.Clear();
        srcInitRotation = srcModel.Rotation;
        selfInitRotation = Transform.Rotation;
        // both rests are measured against the T-pose, so that a copy's limbs point where the source's do
        // whatever pose each skeleton was built in
        var srcTurns = TPose.RestTurns(srcAnimator);
        var selfTurns = TPose.RestTurns(selfAnimator);
        foreach (var bone in bonesToUse)
        {
            // a slot is used only when both skeletons have the bone; its rest rotations are taken now
            if (srcAnimator.GetBoneTransform(bone) is not { } s || selfAnimator.GetBoneTransform(bone) is not { } d)
            {
                srcJoints.Add(null);
                selfJoints.Add(null);
                srcJointsInitRotation.Add(Quaternion.Identity);
                selfJointsInitRotation.Add(Quaternion.Identity);
                continue;
            }
            srcJoints.Add(s);
            selfJoints.Add(d);
            srcJointsInitRotation.Add(srcTurns[(int)bone] * Quaternion.Inverse(srcInitRotation) * s.Rotation);
            selfJointsInitRotation.Add(selfTurns[(int)bone] * Quaternion.Inverse(selfInitRotation) * d.Rotation);
        }

        srcRoot = srcAnimator.GetBoneTransform(HumanBodyBones.Hips);
        selfRoot = selfAnimator.GetBoneTransform(HumanBodyBones.Hips);
        if (!MeasureHips()) return;
        setUp_ = true;
        inited = true;
    }

    void BuildSync()
    {
        bool[] switches =
        [
            Neck, Head, Hips, Spine, Chest, UpperChest,
            LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
            LeftThumb, LeftThumb, LeftThumb, LeftIndex, LeftIndex, LeftIndex, LeftMiddle, LeftMiddle, LeftMiddle,
            LeftRing, LeftRing, LeftRing, LeftPinky, LeftPinky, LeftPinky,
            RightShoulder, RightUpperArm, RightLowerArm, RightHand,
            RightThumb, RightThumb, RightThumb, RightIndex, RightIndex, RightIndex, RightMiddle, RightMiddle, RightMiddle,
            RightRing, RightRing, RightRing, RightPinky, RightPinky, RightPinky,
            LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes, RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
        ];
        sync = switches;
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (!inited || !setUp_) return;
        // Order matters: slots run 0 to 51 and each sets a world rotation, so ancestors set later carry
        // the bones set earlier with them until the next frame (Neck and Head come before the spine).
        for (var slot = 0; slot < SLOT_COUNT; slot++)
        {
            if (!sync[slot] || srcJoints[slot] is not { } s || selfJoints[slot] is not { } d) continue;
            // the source's turn since its T-pose, in its root's set-up frame, carried onto the avatar's T-pose
            var turn = Quaternion.Inverse(srcInitRotation) * s.Rotation * Quaternion.Inverse(srcJointsInitRotation[slot]);
            var target = Quaternion.Normalize(selfInitRotation * turn * selfJointsInitRotation[slot]);
            var weight = slot is >= LEFT_ARM_FIRST and <= LEFT_ARM_LAST ? LeftHandWeight
                : slot is >= RIGHT_ARM_FIRST and <= RIGHT_ARM_LAST ? RightHandWeight
                : 1f;
            // weight 0 keeps the current world rotation, which its parents of this pass already moved
            if (weight <= 0f) continue;
            d.Rotation = weight >= 1f ? target : Quaternion.Slerp(d.Rotation, target, weight);
        }
        selfRoot!.Position = selfInitPosition + (srcRoot!.Position - srcInitPosition) * scale;
    }

    void LogIdle(string why)
    {
        if (idleLogged_) return;
        idleLogged_ = true;
        Log.Warning($"MoCapSrc on '{SceneObject.Name}' stays idle: {why}");
    }
}
