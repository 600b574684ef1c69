using System.Diagnostics;
using System.Globalization;
using Orvane;
using Orvane.Platform.Processes;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace CaptureBench;

/// <summary>Recordings of the bench scene in a real window (or headless), one engine start each.</summary>
static class CaptureRuns
{
    public const string OUTPUT_OPTIONS = "-c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac";
    public const string WINDOW_TITLE = "CaptureBench";

    /// <summary>What a recording gave: its file, fresh share, main-thread grab cost, frames, and the longest frame while it stopped.</summary>
    public sealed record Result(string Path, double FreshShare, double GrabMs, long FramesWritten, double StopWorstFrameGapMs);

    /// <summary>Records the game view and the listener for the given seconds of real time.</summary>
    public static Result Record(string folder, string name, double seconds, bool flashing, int width = 1280, int height = 720, float frameRate = 30,
        bool headless = false)
    {
        var path = Path.Combine(folder, name);
        return WithEngine(folder, width, height, headless, () =>
        {
            BenchScene.Build().Flashing = flashing;
            var capture = NewCapture(new() { Width = width, Height = height, FrameRate = frameRate }, new() { Type = SourceType.Audio_AudioListener });
            capture.CaptureOptions = OUTPUT_OPTIONS + " \"" + path + "\"";
            capture.StartFfmpeg();
            RunWhile(() => capture.FramesWritten == 0, 30);
            var until = Stopwatch.StartNew();
            RunWhile(() => until.Elapsed.TotalSeconds < seconds && capture.IsAlreadyStart, seconds + 10);
            var share = (double)capture.DistinctFramesWritten / Math.Max(1, capture.FramesWritten);
            var grabMs = capture.GrabTime.TotalMilliseconds / Math.Max(1, capture.Grabs);
            var written = capture.FramesWritten;
            capture.StopFfmpeg();
            var gap = RunWhile(() => capture.IsAlreadyStart, 60);
            if (capture.IsFailed) throw new InvalidOperationException($"the recording {name} failed");
            return new Result(path, share, grabMs, written, gap);
        });
    }

    /// <summary>An audio-only recording of the listener: the share of a core its writer thread used.</summary>
    public static double AudioOnlyWriterCpuShare(string folder, double seconds)
    {
        var path = Path.Combine(folder, "audio-only.m4a");
        return WithEngine(folder, 1280, 720, headless: true, () =>
        {
            BenchScene.Build();
            var capture = NewCapture(new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Audio_AudioListener });
            capture.CaptureOptions = "-c:a aac \"" + path + "\"";
            capture.StartFfmpeg();
            RunWhile(() => !capture.IsAlreadyStart, 30);
            RunFor(0.5);
            var before = ThreadCpuSeconds(MediaThreads.CAPTURE_PREFIX + " audio");
            var clock = Stopwatch.StartNew();
            RunFor(seconds);
            var share = (ThreadCpuSeconds(MediaThreads.CAPTURE_PREFIX + " audio") - before) / clock.Elapsed.TotalSeconds;
            capture.StopFfmpeg();
            RunWhile(() => capture.IsAlreadyStart, 30);
            return share;
        });
    }

    /// <summary>CPU cores used while the window shows the scene: idle, recording it in the app, and ffmpeg grabbing the same window.</summary>
    public sealed record CpuResult(double IdleCores, double AppRecordingExtraCores, double X11grabExtraCores, string Breakdown);

    /// <summary>The same window recorded in the app and by x11grab, each for the given seconds, same encoder options.</summary>
    public static CpuResult RecordingCpu(string folder, int width, int height, float frameRate, double seconds)
    {
        return WithEngine(folder, width, height, headless: false, () =>
        {
            BenchScene.Build();
            RunFor(1);
            var idle = Cores(() => RunFor(seconds));

            var path = Path.Combine(folder, "in-app.mp4");
            var capture = NewCapture(new FfmpegCaptureCommand.CaptureSource { Width = width, Height = height, FrameRate = frameRate });
            capture.CaptureOptions = "-c:v libx264 -preset veryfast -pix_fmt yuv420p \"" + path + "\"";
            capture.StartFfmpeg();
            RunWhile(() => capture.FramesWritten == 0, 30);
            var threads0 = ThreadCpu();
            Dictionary<string, double>? threads1 = null;
            var clock = Stopwatch.StartNew();
            var elapsed = 0.0;
            var app = Cores(() =>
            {
                RunFor(seconds);
                // Before the stop, while the run's threads still exist.
                threads1 = ThreadCpu();
                elapsed = clock.Elapsed.TotalSeconds;
                capture.StopFfmpeg();
                RunWhile(() => capture.IsAlreadyStart, 30);
            });
            var breakdown = string.Join(", ", threads1!
                .Select(t => (t.Key, Cores: (t.Value - threads0.GetValueOrDefault(t.Key)) / elapsed))
                .Where(t => t.Cores >= 0.005).OrderByDescending(t => t.Cores)
                .Select(t => $"{t.Key} {t.Cores:0.###}"));

            var (x, y) = WindowPosition();
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
            var grabbed = Path.Combine(folder, "x11grab.mp4");
            var x11 = Cores(() =>
            {
                using var grab = ChildProcess.Start(new ChildProcessStart
                {
                    Program = "ffmpeg",
                    Arguments = ["-v", "error", "-nostdin", "-y", "-f", "x11grab", "-framerate", frameRate.ToString(CultureInfo.InvariantCulture),
                        "-video_size", $"{width}x{height}", "-grab_x", x.ToString(CultureInfo.InvariantCulture), "-grab_y", y.ToString(CultureInfo.InvariantCulture),
                        "-i", display, "-t", seconds.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", grabbed],
                });
                RunWhile(() => !grab.HasExited, seconds + 30);
                // Reaped here, so its CPU counts among this process's children.
                grab.WaitForExit(5000);
                if (grab.ExitCode != 0) throw new InvalidOperationException($"x11grab ended with {grab.ExitCode}");
            });
            return new CpuResult(idle, app - idle, x11 - idle, breakdown);
        });
    }

    /// <summary>An unpaced recording (the writer's rate far above what ffmpeg encodes): frames per second through the pipe.</summary>
    public static double UnpacedFps(string folder, int frames)
    {
        var path = Path.Combine(folder, "unpaced.mp4");
        return WithEngine(folder, 1280, 720, headless: false, () =>
        {
            BenchScene.Build();
            var capture = NewCapture(new FfmpegCaptureCommand.CaptureSource { Width = 1280, Height = 720, FrameRate = 1000 });
            capture.CaptureOptions = $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -frames:v {frames} \"{path}\"";
            capture.StartFfmpeg();
            RunWhile(() => capture.FramesWritten == 0, 30);
            var clock = Stopwatch.StartNew();
            // ffmpeg ends after its frames and closes the pipe; the capture stops itself.
            RunWhile(() => capture.IsAlreadyStart, 120);
            return frames / clock.Elapsed.TotalSeconds;
        });
    }

    static FfmpegCaptureCommand NewCapture(params FfmpegCaptureCommand.CaptureSource[] sources)
    {
        var capture = new SceneObject("Capture").AddComponent<FfmpegCaptureCommand>();
        // Keeps the command from starting by itself, since callers set CaptureOptions after this
        // returns and then call StartFfmpeg.
        capture.ExecuteOnStart = false;
        capture.CaptureSources = sources;
        return capture;
    }

    /// <summary>Runs frames while the condition holds; returns the longest frame (ms) seen meanwhile.</summary>
    static double RunWhile(Func<bool> condition, double timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        var worst = 0.0;
        var last = clock.Elapsed.TotalMilliseconds;
        while (condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"the bench run did not get on within {timeoutSeconds} s");
            Engine.RunFrame();
            var now = clock.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, now - last);
            last = now;
        }
        return worst;
    }

    static void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        RunWhile(() => clock.Elapsed.TotalSeconds < seconds, seconds + 10);
    }

    // Cores used by this process and the children it reaped while the work ran.
    static double Cores(Action work)
    {
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime.TotalSeconds + ChildrenCpuSeconds();
        var clock = Stopwatch.StartNew();
        work();
        self.Refresh();
        return (self.TotalProcessorTime.TotalSeconds + ChildrenCpuSeconds() - cpu0) / clock.Elapsed.TotalSeconds;
    }

    // cutime and cstime of this process: the CPU of its children once waited for, in clock ticks.
    static double ChildrenCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    // CPU seconds of this process's threads whose name starts with the prefix (the kernel keeps 15 characters of it).
    static double ThreadCpuSeconds(string prefix)
    {
        var shortPrefix = prefix.Length > 15 ? prefix[..15] : prefix;
        double total = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n').StartsWith(shortPrefix, StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return total;
    }

    // CPU seconds of this process's threads by name (the kernel's 15 characters), summed over threads of one name.
    static Dictionary<string, double> ThreadCpu()
    {
        var byName = new Dictionary<string, double>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                byName[name] = byName.GetValueOrDefault(name) + (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException)
            {
            }
        }
        return byName;
    }

    // Where the window is on the screen, from the X server.
    static (int X, int Y) WindowPosition()
    {
        var (run, output) = ProgramRun.ToBytes("xwininfo", ["-name", WINDOW_TITLE], BenchShared.TimedProgram.TIMEOUT_MS);
        var text = System.Text.Encoding.UTF8.GetString(output);
        int Field(string name)
        {
            var line = text.Split('\n').FirstOrDefault(l => l.Trim().StartsWith(name, StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"xwininfo says nothing of \"{name}\" (exit {run.ExitCode}): {run.Errors}");
            return int.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"));
    }

    static T WithEngine<T>(string folder, int width, int height, bool headless, Func<T> body)
    {
        Engine.Init(new EngineOptions { Headless = headless, Width = width, Height = height, Title = WINDOW_TITLE, DataRoot = Path.Combine(folder, "data"), LogConsole = false, LogFile = false });
        try
        {
            MediaBackendSettings.Family = MediaBackendFamily.Unix;
            Application.EnsureFolders();
            Application.TargetFrameRate = 60;
            Application.DrawUnchangedFrames = true;
            return body();
        }
        finally
        {
            Engine.Shutdown();
        }
    }
}
