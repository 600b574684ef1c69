/*
 * Each frame reads the hand visibilities from the MoCapVisibility on src and writes them as arm
 * weights into the MoCapSrc beside it, which applies them in its late update.
 */
using Orvane;

namespace Motion;

/// <summary>Turns the source's hand visibility into the avatar's arm blend weights every frame.</summary>
public sealed class MoCapHandBlend : Behaviour
{
    public SceneObject? src;
    public MoCapSrc? mcs;
    public MoCapVisibility? mcv;
    public float MinVisibility = 0.4f;
    public float MaxVisibility = 0.7f;

    bool idleLogged_;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        mcs = GetComponent<MoCapSrc>();
        // Looked up once, so the source must already carry the component when this runs.
        mcv = src?.GetComponent<MoCapVisibility>();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (mcs is null || mcv is null)
        {
            if (!idleLogged_) Log.Warning($"MoCapHandBlend on '{SceneObject.Name}' stays idle: {(mcs is null ? "no MoCapSrc on its object" : "no MoCapVisibility on its source")}");
            idleLogged_ = true;
            return;
        }
        // With the default limits, 0.55 gives 0.5, while 0.4 or less gives 0. The limits must
        // differ, because map divides by their distance.
        mcs.LeftHandWeight = Utils.map(mcv.VisibilityLeftHand, MinVisibility, MaxVisibility, 0, 1);
        mcs.RightHandWeight = Utils.map(mcv.VisibilityRightHand, MinVisibility, MaxVisibility, 0, 1);
    }
}
