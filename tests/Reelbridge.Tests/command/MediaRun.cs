using System.Diagnostics;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Ffmpegkit;
using Orvane.Platform.Processes;
using Orvane.Testing;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>A headless engine with one back-end family chosen, and the leak probes media tests share.</summary>
sealed class MediaRun : IDisposable
{
    /// <summary>How long a test's own ffmpeg or ffprobe run (a reference decode, a probe of a recording) may take before it is killed.</summary>
    public const int PROGRAM_TIMEOUT_MS = 120_000;

    public TestHost Host { get; }

    MediaRun(MediaBackendFamily family, float? fixedFrameSeconds)
    {
        Host = fixedFrameSeconds is { } step ? TestHost.Start(fixedStep: true, fixedDelta: step) : TestHost.Start();
        MediaBackendSettings.Family = family;
        Application.EnsureFolders();
    }

    /// <summary>A headless engine on the real clock, or one whose every frame advances the clocks by fixedFrameSeconds.</summary>
    public static MediaRun Start(MediaBackendFamily family, float? fixedFrameSeconds = null) => new(family, fixedFrameSeconds);

    public static TheoryData<MediaBackendFamily> Families => new() { MediaBackendFamily.Unix, MediaBackendFamily.Android };

    public T Add<T>(string options) where T : FfmpegCommand, new()
    {
        var command = Host.CreateObject("command").AddComponent<T>();
        command.ExecuteOnStart = false;
        command.Options = options;
        return command;
    }

    public FfmpegCommand Command(string options) => Add<FfmpegCommand>(options);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunUntil(Func<bool> condition, double seconds = 20, string what = "condition")
    {
        if (!Host.RunUntil(condition, seconds)) Assert.Fail(TimedOut(Host, what));
    }

    /// <summary>The failure text of a wait that timed out, with the host's last log lines.</summary>
    public static string TimedOut(TestHost host, string what)
    {
        var log = host.Messages.TakeLast(15).Select(m => $"{m.kind}: {m.text}");
        return $"timed out waiting for {what}; last log lines:\n{string.Join("\n", log)}";
    }

    /// <summary>Waits until no ffmpeg child and no media thread of this process is left.</summary>
    public void AssertNothingLeftBehind(double seconds = 15)
    {
        var clean = Host.RunUntil(() => ChildProgramCount() == 0 && MediaThreadNames().Count == 0, seconds);
        Assert.True(clean, $"left behind: {ChildProgramCount()} children, threads [{string.Join(", ", MediaThreadNames())}]");
    }

    /// <summary>Waits until no child, no media thread, no thread named with the prefix and no pipe file is left.</summary>
    public void AssertNothingLeftBehind(string threadPrefix, double seconds = 15)
    {
        AssertNothingLeftBehind(seconds);
        var clean = Host.RunUntil(() => ThreadNamesStartingWith(threadPrefix).Count == 0 && PipeFiles().Length == 0, seconds);
        Assert.True(clean, $"left behind: threads [{string.Join(", ", ThreadNamesStartingWith(threadPrefix))}], pipes [{string.Join(", ", PipeFiles())}]");
    }

    /// <summary>Descriptors this process holds on anonymous pipes (children's standard streams among them) and, when asked, on pipe files.</summary>
    public static int PipeDescriptors(bool pipeFilesToo = false)
    {
        var count = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            if (target is null) continue;
            if (target.StartsWith("pipe:", StringComparison.Ordinal) || (pipeFilesToo && target.Contains("Reelbridge_"))) count++;
        }
        return count;
    }

    /// <summary>Pipe files left in the two pipe folders (runner text files aside).</summary>
    public static string[] PipeFiles() =>
        new[] { Application.TemporaryCachePath, AndroidApp.DataDir }
            .Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "Reelbridge_*"))
            .Where(f => !f.EndsWith(".txt", StringComparison.Ordinal))
            .ToArray();

    public void Dispose()
    {
        Host.Dispose();
        MediaBackendSettings.Family = MediaBackendFamily.Unix;
    }

    /// <summary>ffmpeg and ffprobe children of this process (zombies included: they are not reaped yet).</summary>
    public static int ChildProgramCount()
    {
        int self = Environment.ProcessId, count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < 0) continue;
            var name = stat[(open + 1)..close];
            var rest = stat[(close + 2)..].Split(' ');
            if (rest.Length > 1 && int.TryParse(rest[1], out var ppid) && ppid == self && name is "ffmpeg" or "ffprobe")
                count++;
        }
        return count;
    }

    /// <summary>Names of this process's threads that media components or the library stand-in started.</summary>
    public static List<string> MediaThreadNames() => ThreadNamesStartingWith(MediaThreads.COMMAND_PREFIX, FFmpegKitThreads.PREFIX);

    /// <summary>Names of this process's live threads that start with one of the prefixes (the kernel keeps 15 characters of a name).</summary>
    public static List<string> ThreadNamesStartingWith(params string[] prefixes)
    {
        var names = new List<string>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string name;
            try { name = File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
            catch (IOException) { continue; }
            if (prefixes.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal))) names.Add(name);
        }
        return names;
    }

    static readonly Lazy<string> clip_ = new(() => MakeClip(2));

    /// <summary>A 2-second 64x48 clip with a known duration, made once per test run.</summary>
    public static string Clip => clip_.Value;

    static string MakeClip(int seconds)
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelbridge-tests-{Environment.ProcessId}-clip.mkv");
        LavfiClip.Make(path, [$"testsrc=d={seconds}:size=64x48:rate=25"], ["-c:v", "mpeg4"]);
        return path;
    }
}
