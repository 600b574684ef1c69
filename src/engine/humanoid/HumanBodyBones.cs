namespace Orvane;

/// <summary>Humanoid bone ids; <see cref="LastBone"/> (55) means no bone.</summary>
public enum HumanBodyBones
{
    /// <summary>Humanoid bone 0.</summary>
    Hips = 0,
    /// <summary>Humanoid bone 1.</summary>
    LeftUpperLeg = 1,
    /// <summary>Humanoid bone 2.</summary>
    RightUpperLeg = 2,
    /// <summary>Humanoid bone 3.</summary>
    LeftLowerLeg = 3,
    /// <summary>Humanoid bone 4.</summary>
    RightLowerLeg = 4,
    /// <summary>Humanoid bone 5.</summary>
    LeftFoot = 5,
    /// <summary>Humanoid bone 6.</summary>
    RightFoot = 6,
    /// <summary>Humanoid bone 7.</summary>
    Spine = 7,
    /// <summary>Humanoid bone 8.</summary>
    Chest = 8,
    /// <summary>Humanoid bone 9.</summary>
    Neck = 9,
    /// <summary>Humanoid bone 10.</summary>
    Head = 10,
    /// <summary>Humanoid bone 11.</summary>
    LeftShoulder = 11,
    /// <summary>Humanoid bone 12.</summary>
    RightShoulder = 12,
    /// <summary>Humanoid bone 13.</summary>
    LeftUpperArm = 13,
    /// <summary>Humanoid bone 14.</summary>
    RightUpperArm = 14,
    /// <summary>Humanoid bone 15.</summary>
    LeftLowerArm = 15,
    /// <summary>Humanoid bone 16.</summary>
    RightLowerArm = 16,
    /// <summary>Humanoid bone 17.</summary>
    LeftHand = 17,
    /// <summary>Humanoid bone 18.</summary>
    RightHand = 18,
    /// <summary>Humanoid bone 19.</summary>
    LeftToes = 19,
    /// <summary>Humanoid bone 20.</summary>
    RightToes = 20,
    /// <summary>Humanoid bone 21.</summary>
    LeftEye = 21,
    /// <summary>Humanoid bone 22.</summary>
    RightEye = 22,
    /// <summary>Humanoid bone 23.</summary>
    Jaw = 23,
    /// <summary>Humanoid bone 24.</summary>
    LeftThumbProximal = 24,
    /// <summary>Humanoid bone 25.</summary>
    LeftThumbIntermediate = 25,
    /// <summary>Humanoid bone 26.</summary>
    LeftThumbDistal = 26,
    /// <summary>Humanoid bone 27.</summary>
    LeftIndexProximal = 27,
    /// <summary>Humanoid bone 28.</summary>
    LeftIndexIntermediate = 28,
    /// <summary>Humanoid bone 29.</summary>
    LeftIndexDistal = 29,
    /// <summary>Humanoid bone 30.</summary>
    LeftMiddleProximal = 30,
    /// <summary>Humanoid bone 31.</summary>
    LeftMiddleIntermediate = 31,
    /// <summary>Humanoid bone 32.</summary>
    LeftMiddleDistal = 32,
    /// <summary>Humanoid bone 33.</summary>
    LeftRingProximal = 33,
    /// <summary>Humanoid bone 34.</summary>
    LeftRingIntermediate = 34,
    /// <summary>Humanoid bone 35.</summary>
    LeftRingDistal = 35,
    /// <summary>Humanoid bone 36.</summary>
    LeftLittleProximal = 36,
    /// <summary>Humanoid bone 37.</summary>
    LeftLittleIntermediate = 37,
    /// <summary>Humanoid bone 38.</summary>
    LeftLittleDistal = 38,
    /// <summary>Humanoid bone 39.</summary>
    RightThumbProximal = 39,
    /// <summary>Humanoid bone 40.</summary>
    RightThumbIntermediate = 40,
    /// <summary>Humanoid bone 41.</summary>
    RightThumbDistal = 41,
    /// <summary>Humanoid bone 42.</summary>
    RightIndexProximal = 42,
    /// <summary>Humanoid bone 43.</summary>
    RightIndexIntermediate = 43,
    /// <summary>Humanoid bone 44.</summary>
    RightIndexDistal = 44,
    /// <summary>Humanoid bone 45.</summary>
    RightMiddleProximal = 45,
    /// <summary>Humanoid bone 46.</summary>
    RightMiddleIntermediate = 46,
    /// <summary>Humanoid bone 47.</summary>
    RightMiddleDistal = 47,
    /// <summary>Humanoid bone 48.</summary>
    RightRingProximal = 48,
    /// <summary>Humanoid bone 49.</summary>
    RightRingIntermediate = 49,
    /// <summary>Humanoid bone 50.</summary>
    RightRingDistal = 50,
    /// <summary>Humanoid bone 51.</summary>
    RightLittleProximal = 51,
    /// <summary>Humanoid bone 52.</summary>
    RightLittleIntermediate = 52,
    /// <summary>Humanoid bone 53.</summary>
    RightLittleDistal = 53,
    /// <summary>Humanoid bone 54.</summary>
    UpperChest = 54,
    /// <summary>No bone; also the number of real bones.</summary>
    LastBone = 55,
}
