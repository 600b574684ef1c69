using System.Net;
using System.Net.Sockets;
using AotDll;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Assets;
using Orvane.Testing;
using Orvane.Tools.Packager;
using Orvane.Tools.ResServer;

namespace Integration.Tests.Startup;

/// <summary>
/// A packed pair of packages served over HTTP on 127.0.0.1, and an app data root with the start-up files;
/// runs the start-up path in a headless test host against them.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public const string PLAY_PARAMS = "{\"environment\":\"test\",\"deviceId\":\"dev-9\",\"userId\":\"user-3\",\"trainingType\":\"dance\"}";

    private readonly string root_ = Path.Combine(Path.GetTempPath(), "orvane-startup-it", Guid.NewGuid().ToString("N")[..12]);

    /// <summary>A short class without a recording, so every session of the tests goes through it quickly.</summary>
    public const string SHORT_CLASS = "{\"ClassSeconds\": 1.5, \"MenuSeconds\": 0.5, \"Record\": false}";

    /// <summary>
    /// Packs a copy of the content with these class settings; <paramref name="startServer"/> false leaves the port to
    /// another server (nginx); <paramref name="device"/> is what the device reports (default: a virtual front camera playing
    /// the class's user clip, the permission granted).
    /// </summary>
    public StartupWorld(string classSettings = SHORT_CLASS, bool startServer = true, DeviceSettings? device = null)
    {
        DataRoot = Path.Combine(root_, "data");
        ServerRoot = Path.Combine(root_, "server");
        UploadFolder = Path.Combine(root_, "uploads");
        ContentFolder = Path.Combine(root_, "content");
        var port = FreePort();
        Server = new ResourceServer(ServerRoot, port, UploadFolder);
        CopyFolder(Path.Combine(RepoRoot, "content", "packages"), ContentFolder);
        File.WriteAllText(Path.Combine(ContentFolder, "DefaultPackage", "Assets", "GameRes", "BaseRes", "Config", "ClassCfg.json"), classSettings);
        ClassMedia.LinkInto(Path.Combine(DataRoot, "StreamingAssets"));
        File.WriteAllText(Path.Combine(DataRoot, "StreamingAssets", DeviceSettings.FILE_NAME), (device ?? ClassMedia.FrontCamera()).ToJson());
        Published = Pack();
        if (startServer)
        {
            Server.Start();
        }
    }

    /// <summary>
    /// Packs the content (the world's copy, or that of <paramref name="contentFolder"/>) into the served folder
    /// again; unchanged content keeps its version.
    /// </summary>
    public IReadOnlyList<Orvane.Tools.Packager.PublishedPackage> Republish(string? contentFolder = null) => Published = Pack(contentFolder);

    private IReadOnlyList<Orvane.Tools.Packager.PublishedPackage> Pack(string? contentFolder = null) =>
        new PackJob
        {
            ContentFolder = contentFolder ?? ContentFolder,
            RecordsFolder = Path.Combine(RepoRoot, "src", "shell", "startup", "Records"),
            ServerRoot = ServerRoot,
            SettingsFile = Path.Combine(root_, "packager-settings.json"),
            StreamingAssets = Path.Combine(DataRoot, "StreamingAssets"),
            ResServer = Server.BaseUrl,
            LogServer = Server.BaseUrl,
        }.Run(_ => { });

    public string DataRoot { get; }

    /// <summary>The world's copy of the content packages (with its class settings).</summary>
    public string ContentFolder { get; }

    /// <summary>Where the server stores log uploads.</summary>
    public string UploadFolder { get; }

    /// <summary>A folder of the world for a test's own files (deleted with the world).</summary>
    public string Scratch => Directory.CreateDirectory(Path.Combine(root_, "scratch")).FullName;
    public string ServerRoot { get; }
    public ResourceServer Server { get; }
    public IReadOnlyList<Orvane.Tools.Packager.PublishedPackage> Published { get; private set; }

    /// <summary>The served folder of a package in the test-server layout.</summary>
    public string PackageFolder(string package) => Path.Combine(ServerRoot, "CSN", "PC", "v1", package);

    public PackageManifest Manifest(string package) => Published.First(p => p.Manifest.PackageName == package && p.Folder.Contains("CSN")).Manifest;

    public ManifestFile FileOf(string package, string location) => Manifest(package).FindFileOfAsset(location)!;

    /// <summary>Rewrites the served manifest of a package (test layout) and signs it again with the pack's own key.</summary>
    public void RepublishManifest(string package, Func<string, string> edit)
    {
        var version = Manifest(package).PackageVersion;
        var folder = PackageFolder(package);
        var path = Path.Combine(folder, PackageManifest.ManifestFileName(package, version));
        var bytes = System.Text.Encoding.UTF8.GetBytes(edit(File.ReadAllText(path)));
        File.WriteAllBytes(path, bytes);
        var key = PackagerSettings.LoadOrCreate(Path.Combine(root_, "packager-settings.json")).SigningPrivateKey;
        File.WriteAllText(Path.Combine(folder, PackageManifest.SignatureFileName(package, version)), ManifestSignature.Sign(bytes, key));
    }

    /// <summary>GET requests of package files (version texts and manifests excluded).</summary>
    public int FileRequests() => Server.Requests.Where(r => r.Key.EndsWith(".bundle") || r.Key.EndsWith(".rawfile")).Sum(r => r.Value);

    /// <summary>
    /// A headless host over the data root, with the app's video decoder, camera capture and tracker provider.
    /// <paramref name="fixedStep"/> false runs the real clock, as the app does (media time limits count real seconds then).
    /// </summary>
    public TestHost StartHost(bool fixedStep = true)
    {
        var host = TestHost.Start(fixedStep: fixedStep, dataRoot: DataRoot);
        Reelbridge.Player.PipeVideoDecoder.Install();
        Orvane.Platform.Camera.FfmpegWebCamCapture.Install();
        // The tracker's default provider as the app sets it up: the holistic models of the set-up's folder.
        Reelbridge.App.TrackingModule.Register(Reelbridge.App.AppOptions.Parse([]));
        return host;
    }

    /// <summary>Installs the host activity and opens the start scene.</summary>
    public (DesktopHostActivity Activity, InitManagerNew Launcher) Launch(string? playParams = PLAY_PARAMS, LogUploadMethod uploadMethod = LogUploadMethod.Post)
    {
        var activity = HostAdapter.Install(new HostAdapterOptions { PlayParams = playParams, ResultFile = Path.Combine(root_, "result.json"), LogUploadMethod = uploadMethod });
        return (activity, StartScene.Open());
    }

    /// <summary>Runs frames until the host got the play result.</summary>
    public static bool RunToResult(TestHost host, DesktopHostActivity activity) => host.RunUntil(() => activity.LastResult is not null, 60);

    public static PatchWindow? Window() => SceneObject.FindComponents<PatchWindow>().SingleOrDefault();

    /// <summary>Runs frames until the patch window shows a box with the text; returns it.</summary>
    public static PatchWindow.MessageBox? WaitForBox(TestHost host, string contentStart)
    {
        PatchWindow.MessageBox? found = null;
        host.RunUntil(() => (found = Window()?.MessageBoxes.FirstOrDefault(b => b.ActiveSelf && b.Content.StartsWith(contentStart, StringComparison.Ordinal))) is not null, 60);
        return found;
    }

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Reelbridge.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("the repository root (Reelbridge.slnx) is not above the test folder");
        }
    }

    /// <summary>Copies a folder tree; <paramref name="skipLinks"/> leaves out linked files (the class media a world links in).</summary>
    public static void CopyFolder(string from, string to, bool skipLinks = false)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (skipLinks && new FileInfo(file).LinkTarget is not null)
            {
                continue;
            }
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }


    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        HostAdapter.Uninstall();
        Server.Dispose();
        try
        {
            Directory.Delete(root_, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
