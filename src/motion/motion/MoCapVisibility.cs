using Orvane;

namespace Motion;

/// <summary>Per-body-part visibility of the tracked person, written by the receiver from "/VMC/Ext/visibility".</summary>
public sealed class MoCapVisibility : Behaviour
{
    public float VisibilityHead;
    public float VisibilityLeftHand;
    public float VisibilityRightHand;
    public float VisibilityHip;
    public float VisibilityLeftLeg;
    public float VisibilityRightLeg;
}
