namespace Orvane;

/// <summary>Finds a bone transform by name: the root itself first, then its descendants depth first.</summary>
internal static class BoneLookup
{
    internal static Transform? Find(Transform root, string name) => root.Name == name ? root : root.FindDeep(name);
}
