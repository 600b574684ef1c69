namespace Orvane;

/// <summary>Maps a humanoid bone id to the name of the transform that plays it.</summary>
public readonly record struct HumanBone(HumanBodyBones HumanName, string BoneName);
