using Orvane;

namespace Motion;

/// <summary>Per-body-part visibility of the tracked person, written by the receiver from "/VMC/Ext/visibility".</summary>
public sealed class MoCapVisibility : Behaviour
{
    // Fully visible until the first visibility message: standard VMC senders never send one.
    public float VisibilityHead = 1f;
    public float VisibilityLeftHand = 1f;
    public float VisibilityRightHand = 1f;
    public float VisibilityHip = 1f;
    public float VisibilityLeftLeg = 1f;
    public float VisibilityRightLeg = 1f;
}
