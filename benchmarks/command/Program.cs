// Main-thread cost of a running command and its start latency, for both back-end families.
// Baseline (same run): the frame step of the same component while idle.
using System.Globalization;
using Orvane;
using Orvane.Testing;
using Reelbridge.Backends;
using Reelbridge.Command;

const int FRAME_RATE = 60;
const double MEASURE_SECONDS = 3;
const int START_RUNS = 20;
// showinfo prints one line per frame: 300 frames per second (two lines each) are 10 lines per 60 Hz frame.
const string CHATTY = "-hide_banner -nostats -re -f lavfi -i testsrc=size=16x16:rate=300 -vf showinfo -f null -";
const string ENDLESS = "-hide_banner -re -f lavfi -i testsrc=size=32x32:rate=25 -f null -";

static void Print(string name, double value, string unit) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

static TimedCommand Place(string options)
{
    var command = new SceneObject("bench").AddComponent<TimedCommand>();
    // Set before the host steps, as the idle measurement relies on the command not running until
    // StartFfmpeg is called.
    command.ExecuteOnStart = false;
    command.Options = options;
    return command;
}

static void RunFor(TestHost host, double seconds)
{
    var end = DateTime.UtcNow.AddSeconds(seconds);
    // The limit lies 5 s past the wanted time, so normally the clock condition ends the run.
    host.RunUntil(() => DateTime.UtcNow > end, seconds + 5);
}

double idle = 0;
foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
{
    var name = family.ToString().ToLowerInvariant();
    MediaBackendSettings.Family = family;
    using var host = TestHost.Start();
    Application.EnsureFolders();
    Application.TargetFrameRate = FRAME_RATE;

    var command = Place(CHATTY);
    host.Step(10);
    // The idle baseline is taken in the Unix pass only. The reset drops the ten steps above from
    // the average.
    if (family == MediaBackendFamily.Unix)
    {
        command.ResetTiming();
        RunFor(host, 1);
        idle = command.TotalMicroseconds / command.Frames;
    }

    command.StartFfmpeg();
    if (!host.RunUntil(() => command.IsRunning, 10)) throw new InvalidOperationException($"{name}: ffmpeg did not start");
    // Half a second of running, then a reset, keeps the start-up frames out of the averages.
    RunFor(host, 0.5);
    command.ResetTiming();
    RunFor(host, MEASURE_SECONDS);
    Print($"{name}: command-frame-us", command.TotalMicroseconds / command.Frames, "us");
    Print($"{name}: command-lines-per-frame", (double)command.LinesTaken / command.Frames, "lines");
    command.StopFfmpeg();
    host.Step(2);

    var starter = Place(ENDLESS);
    host.Step(2);
    long frames = 0;
    for (var i = 0; i < START_RUNS; i++)
    {
        starter.StartFfmpeg();
        // Counts the frames stepped from the start call until IsRunning turns true, 0 if it
        // already is. A total of 50 over the 20 runs would print 2.5.
        var n = 0;
        while (!starter.IsRunning)
        {
            host.Step();
            // At 60 frames a second, 600 steps are about ten seconds, the same patience as in the
            // wait above.
            if (++n > 600) throw new InvalidOperationException($"{name}: ffmpeg did not start");
        }
        frames += n;
        starter.StopFfmpeg();
        host.Step(2);
    }
    Print($"{name}: command-start-frames", (double)frames / START_RUNS, "frames");
}
// The loop leaves this static setting on Android, so it is put back to Unix.
MediaBackendSettings.Family = MediaBackendFamily.Unix;
Print("command-frame-us-baseline-idle", idle, "us");
