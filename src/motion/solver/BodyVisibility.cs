namespace Motion.Solver;

/// <summary>How well each part of the body is seen, 0 to 1, in the order of the "/VMC/Ext/visibility" message.</summary>
public readonly record struct BodyVisibility(float Head, float LeftHand, float RightHand, float Hip, float LeftLeg, float RightLeg);
