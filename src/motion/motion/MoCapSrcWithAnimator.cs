/*
 * Retargets by human pose instead of joint by joint. OnStart finds "robot" under src and builds a
 * pose handler for each skeleton; OnLateUpdate reads both poses, mixes them and writes the result
 * to the avatar. If the set-up fails, the handlers stay null and later frames do nothing.
 */
using Orvane;

namespace Motion;

/// <summary>
/// Simpler retargeting through the muscle space: the avatar takes the source's body position, body
/// rotation and body muscles every frame and keeps its own finger muscles.
/// </summary>
public sealed class MoCapSrcWithAnimator : Behaviour
{
    public SceneObject? src;
    public HumanPoseHandler? m_srcPoseHandler { get; private set; }
    public HumanPoseHandler? m_destPoseHandler { get; private set; }

    HumanPose srcPose_ = HumanPose.Create();
    HumanPose destPose_ = HumanPose.Create();

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // Replaces src with the object found. The search tests src itself first, so src may also
        // be "robot" directly.
        src = Utils.getChildObject(src, "robot");
        var srcAnimator = src?.GetComponent<Animator>();
        var selfAnimator = GetComponent<Animator>();
        if (src is null || srcAnimator?.Description is null || selfAnimator?.Description is null)
        {
            var why = src is null ? "no object named \"robot\" under its source"
                : srcAnimator?.Description is null ? "\"robot\" has no humanoid animator" : "this avatar has no humanoid animator";
            Log.Warning($"MoCapSrcWithAnimator on '{SceneObject.Name}' stays idle: {why}");
            return;
        }
        m_srcPoseHandler = new HumanPoseHandler(srcAnimator.Description, src.Transform);
        m_destPoseHandler = new HumanPoseHandler(selfAnimator.Description, Transform);
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (m_srcPoseHandler is null || m_destPoseHandler is null) return;
        m_srcPoseHandler.GetHumanPose(ref srcPose_);
        m_destPoseHandler.GetHumanPose(ref destPose_);
        // Overwrites the finger muscles, from FirstFingerMuscle to the end, in the source pose
        // with the avatar's own. It has to come after both reads and before the write.
        Array.Copy(destPose_.Muscles, HumanTrait.FirstFingerMuscle, srcPose_.Muscles, HumanTrait.FirstFingerMuscle, HumanTrait.MuscleCount - HumanTrait.FirstFingerMuscle);
        m_destPoseHandler.SetHumanPose(ref srcPose_);
    }
}
