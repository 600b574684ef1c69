using Orvane;

namespace Motion.Skeletons;

/// <summary>
/// Makes the built-in humanoids loadable as templates ("Humanoids/robot", "Humanoids/tall",
/// "Humanoids/compact") and glTF files in the resource folders loadable as humanoid descriptions.
/// </summary>
public static class HumanoidResources
{
    /// <summary>Resource name of the source skeleton template.</summary>
    public const string ROBOT = "Humanoids/robot";
    /// <summary>Resource name of the tall A-pose avatar template.</summary>
    public const string TALL = "Humanoids/tall";
    /// <summary>Resource name of the compact avatar template.</summary>
    public const string COMPACT = "Humanoids/compact";

    internal static void Register()
    {
        Resources.Register(ROBOT, () => HumanoidBuilder.BuildTemplate(HumanoidShapes.Robot(), "robot"));
        Resources.Register(TALL, () => HumanoidBuilder.BuildTemplate(HumanoidShapes.Tall(), "tall"));
        Resources.Register(COMPACT, () => HumanoidBuilder.BuildTemplate(HumanoidShapes.Compact(), "compact"));
        Resources.RegisterLoader(GltfHumanoid.Load, ".gltf", ".glb");
    }
}
