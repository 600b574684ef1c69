using Orvane;

namespace Motion.Skeletons;

/// <summary>
/// Makes the built-in humanoids loadable by name: their descriptions ("HumanoidDescriptions/robot", ".../tall",
/// ".../compact", so that scene files can refer to them) and templates built from them ("Humanoids/robot",
/// "Humanoids/tall", "Humanoids/compact"); glTF files in the resource folders load as descriptions.
/// </summary>
public static class HumanoidResources
{
    /// <summary>Resource name of the source skeleton template.</summary>
    public const string ROBOT = "Humanoids/robot";
    /// <summary>Resource name of the tall A-pose avatar template.</summary>
    public const string TALL = "Humanoids/tall";
    /// <summary>Resource name of the compact avatar template.</summary>
    public const string COMPACT = "Humanoids/compact";
    /// <summary>Folder of the description resources, named like the templates.</summary>
    public const string DESCRIPTIONS = "HumanoidDescriptions/";

    internal static void Register()
    {
        foreach (var (template, shape, root) in new (string, Func<HumanDescription>, string)[]
                 { (ROBOT, HumanoidShapes.Robot, "robot"), (TALL, HumanoidShapes.Tall, "tall"), (COMPACT, HumanoidShapes.Compact, "compact") })
        {
            var description = DESCRIPTIONS + root;
            Resources.Register(description, () => shape());
            Resources.Register(template, () => HumanoidBuilder.BuildTemplate(Resources.Load<HumanDescription>(description)!, root));
        }
        Resources.RegisterLoader(GltfHumanoid.Load, ".gltf", ".glb");
    }
}
