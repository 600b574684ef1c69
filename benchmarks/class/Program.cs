/*
 * Runs the app through one class twice, with the user tracked and with no camera, and prints the
 * CPU, memory and frame figures side by side. It first builds what the app needs in a temporary
 * folder: media links, a virtual camera setting, and packed content offered by a local resource
 * server. ClassRun then starts the app, samples its processes and throws if the class does not run
 * through, so figures appear only when both runs succeed. Progress goes to the error stream,
 * figures to standard output.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ClassBench;
using Motion.Sender;
using Orvane;
using Orvane.Tools.Packager;
using Orvane.Tools.ResServer;
using Reelbridge.App.Content;

// The class in the app's window (the display ./bench provides), the whole session as ./run runs it: the start-up
// against a resource server on 127.0.0.1, the class menu, then the class with the teacher's video, the user on the
// virtual front camera tracked, the avatar and the recording. The same class with tracking off (no camera) is the
// baseline. Figures cover the class alone (its own log lines mark it).
CultureInfo.CurrentCulture = CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

var app = Environment.GetEnvironmentVariable("REELBRIDGE_APP");
if (string.IsNullOrEmpty(app) || !File.Exists(app))
{
    Console.WriteLine("# class: REELBRIDGE_APP names no app (./bench class publishes it); nothing measured");
    return 1;
}
// Climbs five levels from the build output, as from
// benchmarks/class/bin/<configuration>/<framework> to the repository root; a different output
// depth breaks the content and tools paths below.
var repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
var root = Directory.CreateTempSubdirectory("class-bench-").FullName;
try
{
    var dataRoot = Path.Combine(root, "data");
    var streamingAssets = Path.Combine(dataRoot, "StreamingAssets");
    // Lies outside root, so the clean-up at the end leaves the media for later runs to reuse.
    var media = Path.Combine(Path.GetTempPath(), "reelbridge-class-bench-media");
    Console.Error.WriteLine("class bench: making the class's media (once)");
    ClassContent.Ensure(media);
    Directory.CreateDirectory(streamingAssets);
    // Links spare copying the clips, and deleting root removes the links but not the media behind
    // them.
    foreach (var name in new[] { ClassClip.CLIP_NAME, ReferenceMotionCache.RecordingFor(ClassClip.CLIP_NAME), ClassClip.USER_CLIP_NAME })
        File.CreateSymbolicLink(Path.Combine(streamingAssets, name), Path.Combine(media, name));
    File.WriteAllText(Path.Combine(streamingAssets, DeviceSettings.FILE_NAME), new DeviceSettings
    {
        Cameras = [new CameraDeviceSettings { Name = "Virtual Front Camera", FrontFacing = true, Source = ClassClip.USER_CLIP_NAME, Width = ClassClip.USER_WIDTH, Height = ClassClip.USER_HEIGHT }],
    }.ToJson());

    // The content as shipped, but a short menu wait.
    var content = Path.Combine(root, "content");
    // Works on a copy because the config is edited next, and the repository's own content must
    // stay as it is.
    CopyFolder(Path.Combine(repo, "content", "packages"), content);
    var config = Path.Combine(content, "DefaultPackage", "Assets", "GameRes", "BaseRes", "Config", "ClassCfg.json");
    // Matches the exact text, spacing included; if the config is written differently, nothing is
    // replaced and the menu keeps its wait.
    File.WriteAllText(config, File.ReadAllText(config).Replace("\"MenuSeconds\": 5", "\"MenuSeconds\": 1", StringComparison.Ordinal));
    var port = FreePort();
    // Created before packing because the pack job needs its BaseUrl, but started only once the
    // packed files are there. It is disposed on leaving the try block, before the finally block
    // deletes its folders.
    using var server = new ResourceServer(Path.Combine(root, "server"), port, Path.Combine(root, "uploads"));
    new PackJob
    {
        ContentFolder = content,
        RecordsFolder = Path.Combine(repo, "src", "shell", "startup", "Records"),
        ServerRoot = Path.Combine(root, "server"),
        SettingsFile = Path.Combine(root, "packager-settings.json"),
        StreamingAssets = streamingAssets,
        ResServer = server.BaseUrl,
        LogServer = server.BaseUrl,
    }.Run(_ => { });
    server.Start();

    string[] Args(params string[] extra) => ["--data-root", dataRoot, "--play-params-file", Path.Combine(repo, "tools", "default-play-params.json"), .. extra];
    Console.Error.WriteLine("class bench: the class with the user tracked");
    var tracked = ClassRun.Run(app, Args());
    Console.Error.WriteLine("class bench: the class with tracking off (no camera)");
    var untracked = ClassRun.Run(app, Args("--camera-list", "none"));

    Console.WriteLine($"# a {tracked.ClassSeconds:0.0} s class in a 1280x720 window; the tracked user scored {tracked.Score:0.0}");
    Console.WriteLine($"class-presented-fps: {tracked.PresentedFps:0.0} fps");
    Console.WriteLine($"class-cpu-cores: {tracked.CpuCores:0.00} cores");
    Console.WriteLine($"class-no-tracking-cpu-cores: {untracked.CpuCores:0.00} cores");
    Console.WriteLine($"class-cpu-vs-no-tracking: {tracked.CpuCores / untracked.CpuCores:0.00} x");
    Console.WriteLine($"class-peak-pss-mb: {tracked.PeakPssMb:0} MB");
    Console.WriteLine($"class-no-tracking-peak-pss-mb: {untracked.PeakPssMb:0} MB");
    Console.WriteLine($"start: class-worst-frame-gap-ms: {tracked.StartGapMs:0} ms");
    Console.WriteLine($"end: class-worst-frame-gap-ms: {tracked.EndGapMs:0} ms");
    Console.WriteLine($"no-tracking-presented-fps: {untracked.PresentedFps:0.0} fps");
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

// Binding to port 0 makes the system choose an unused port; the listener is closed on return so
// the server can bind that number.
static int FreePort()
{
    using var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    return ((IPEndPoint)probe.LocalEndpoint).Port;
}

// Copies the tree recursively. File.Copy does not overwrite here, so a file already present in the
// target throws.
static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
}
