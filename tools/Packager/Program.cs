using Orvane.Tools.Packager;

// Packager: builds "DefaultPackage" (bundles) and "HotFixPackage" (raw files) into the server layout,
// signs their manifests and writes the app's start-up files.
// Usage: Packager --content DIR --records DIR --server-root DIR --settings FILE
//                 [--streaming-assets DIR] [--res-server URL] [--log-server URL] [--hotfix FILE]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"Packager: unexpected argument {args[i]}");
        return 2;
    }
    options[args[i][2..]] = args[i + 1];
}
string Required(string name) => options.TryGetValue(name, out var value) ? value : throw new ArgumentException($"--{name} is required");
try
{
    var job = new PackJob
    {
        ContentFolder = Required("content"),
        RecordsFolder = Required("records"),
        ServerRoot = Required("server-root"),
        SettingsFile = Required("settings"),
        StreamingAssets = options.GetValueOrDefault("streaming-assets"),
        ResServer = options.GetValueOrDefault("res-server"),
        LogServer = options.GetValueOrDefault("log-server"),
        HotFixModule = options.GetValueOrDefault("hotfix"),
    };
    job.Run(Console.WriteLine);
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
{
    Console.Error.WriteLine($"Packager: {e.Message}");
    return 1;
}
