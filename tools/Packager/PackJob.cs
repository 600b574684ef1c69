using System.Text.Json;
using AotDll;

namespace Orvane.Tools.Packager;

/// <summary>
/// The whole pack: both packages from the content folder into the server layout
/// "{root}/{CSN|CDN}/PC/v{AppVersion}/{package}", and the app's start-up files.
/// </summary>
public sealed record PackJob
{
    /// <summary>content/packages.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Folder of the designer's records (ResVersionCfg_Test.json, ResVersionCfg_Formal.json).</summary>
    public required string RecordsFolder { get; init; }

    /// <summary>Root folder the resource server serves.</summary>
    public required string ServerRoot { get; init; }

    /// <summary>The packager's settings file (created with fresh keys when absent).</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The app's streaming-assets folder, or null to skip writing app files.</summary>
    public string? StreamingAssets { get; init; }

    /// <summary>Resource-server base URL written into the app's records, or null to keep the designer's.</summary>
    public string? ResServer { get; init; }

    /// <summary>Log-upload server written into the shell settings, or null for the defaults.</summary>
    public string? LogServer { get; init; }

    /// <summary>The content module image; null looks beside the packager.</summary>
    public string? HotFixModule { get; init; }

    /// <summary>Runs the pack; returns the published packages.</summary>
    public IReadOnlyList<PublishedPackage> Run(Action<string> log)
    {
        var settings = PackagerSettings.LoadOrCreate(SettingsFile);
        var test = ReadRecord<ResVersionCfg>("ResVersionCfg_Test");
        var formal = ReadRecord<ResVersionCfg>("ResVersionCfg_Formal");
        // Both server folders get the same content: gather it once.
        var baseFolder = Path.Combine(ContentFolder, InitManagerNew.DefaultPackageName);
        var bundlePlans = PackageDefinition.Load(baseFolder).BundlePlans(baseFolder).ToList();
        var hotFixFiles = HotFixPackageFiles.Collect(HotFixModule);
        var published = new List<PublishedPackage>();
        foreach (var versionFolder in new[] { Path.Combine("CSN", "PC", test.GetAppVersion()), Path.Combine("CDN", "PC", formal.GetAppVersion()) })
        {
            published.Add(PackageBuilder.BuildBundles(InitManagerNew.DefaultPackageName, bundlePlans,
                Path.Combine(ServerRoot, versionFolder, InitManagerNew.DefaultPackageName), settings));
            published.Add(PackageBuilder.BuildRawFiles(InitManagerNew.HotFixPackageName, hotFixFiles, [],
                Path.Combine(ServerRoot, versionFolder, InitManagerNew.HotFixPackageName), settings));
        }
        foreach (var package in published)
        {
            log($"packed {package.Manifest.PackageName} {package.Manifest.PackageVersion}: {package.Manifest.Files.Length} files, "
                + $"{package.Manifest.Files.Sum(f => f.Size)} bytes -> {package.Folder}");
        }
        if (StreamingAssets is not null)
        {
            AppDataWriter.Write(StreamingAssets, settings, ResServer, LogServer, test, formal);
            log($"app start-up files written to {StreamingAssets}");
        }
        return published;
    }

    private T ReadRecord<T>(string name) =>
        JsonSerializer.Deserialize<T>(File.ReadAllText(Path.Combine(RecordsFolder, name + ".json")), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
        ?? throw new InvalidDataException($"record {name} is empty");
}
