using System.Text.Json;

namespace Orvane.Tools.Packager;

/// <summary>"package.json" of a content package: the pipeline and, for bundle packages, the bundles.</summary>
public sealed record PackageDefinition
{
    /// <summary>One bundle: name, tags and the folders (relative to the package folder) whose files it holds.</summary>
    public sealed record BundleDefinition(string Name, string[] Tags, string[] Include);

    /// <summary>Pipeline name.</summary>
    public string BuildPipeline { get; init; } = PackageBuilder.BUNDLE_PIPELINE;

    /// <summary>Bundles of a bundle package.</summary>
    public BundleDefinition[] Bundles { get; init; } = [];

    /// <summary>Reads the definition of a package folder.</summary>
    public static PackageDefinition Load(string packageFolder) =>
        JsonSerializer.Deserialize<PackageDefinition>(File.ReadAllText(Path.Combine(packageFolder, "package.json")))
        ?? throw new InvalidDataException($"{packageFolder}/package.json is empty");

    /// <summary>The bundle specs with their assets (location → file) found under the package folder.</summary>
    public IEnumerable<BundlePlan> BundlePlans(string packageFolder)
    {
        foreach (var bundle in Bundles)
        {
            var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var include in bundle.Include)
            {
                var folder = Path.Combine(packageFolder, include);
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    assets[Path.GetRelativePath(packageFolder, file).Replace('\\', '/')] = file;
                }
            }
            yield return new BundlePlan(bundle.Name, bundle.Tags, assets);
        }
    }
}
