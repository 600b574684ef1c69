/*
 * Plays the dance class headless from launch to play result and judges it by what it leaves
 * behind: the summary line in the log, the uploaded log, the result JSON and the recorded clip.
 * RunClass does this for the tests: it builds a StartupWorld from the given camera settings, runs
 * the host to a result, parses the summary with summary_ and returns an Outcome. The tests then
 * differ in camera, permission and whether a callback disturbs the class while it runs. The world
 * and its folders go when RunClass returns, so whatever a test needs from disk must be read into
 * the Outcome before that.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Motion.Sender;
using Orvane;

namespace Integration.Tests.Startup;

/// <summary>Whole sessions through the dance class, headless: start-up, class menu, class on the front camera, log upload, play result.</summary>
[Collection("Engine")]
public class ClassSessionTests
{
    /// <summary>
    /// Goes into the world's settings and is the length expected of the recorded streams. The
    /// sample ranges of 40 to 65 below are written for 5 s at ten samples a second, so they must
    /// change with it.
    /// </summary>
    private const float CLASS_SECONDS = 5;

    /// <summary>
    /// Reads, for example, "class over: score 62.5 of 100 (50 samples), recording none" as score
    /// 62.5, samples 50 and recording "none", with why and failure unmatched. The lazy groups and
    /// the optional closing colour tag before the end anchor keep that tag out of the captured path
    /// or failure text.
    /// </summary>
    private static readonly Regex summary_ = new(
        @"class over: score (?<score>\d+(\.\d+)?) of 100 \((?<samples>\d+) samples(; not scored: (?<why>[^)]+))?\), (recording failed: (?<failure>.+?)|recording (?<recording>.+?))(</color>)?$",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// NotScored and Failure are null when the summary has no such part, and Recorded is null when
    /// the summary's recording names no existing file.
    /// </summary>
    private sealed record Outcome(float Score, int Samples, string? NotScored, string? Failure, string Result, string[] Uploads, string Recording, Recorded? Recorded, string[] ClassErrors);

    /// <summary>What the recording holds, looked at before the world and its folders go.</summary>
    private sealed record Recorded((string Kind, double Seconds)[] Streams, float AudioPeak, bool PictureMoves);

    /// <summary>Runs a class; <paramref name="duringClass"/> is asked every frame until it says it has done its part.</summary>
    private static Outcome RunClass(DeviceSettings device, bool record, Func<StartupWorld, bool>? duringClass = null)
    {
        // Declared before the host, so it is disposed after it: the folders outlive the engine
        // that writes to them.
        using var world = new StartupWorld($"{{\"ClassSeconds\": {CLASS_SECONDS}, \"MenuSeconds\": 0.5, \"Record\": {(record ? "true" : "false")}}}", device: device);
        using var host = world.StartHost(fixedStep: false);
        var (activity, launcher) = world.Launch();
        // The callback has to return true before the wait for the result begins; a false answer
        // means "ask again".
        if (duringClass is not null) Assert.True(host.RunUntil(() => duringClass(world), 60), "the class did not get to the point the test wanted");
        Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");
        var line = host.Messages.Select(m => m.text).FirstOrDefault(t => summary_.IsMatch(t))
            ?? throw new Xunit.Sdk.XunitException("no class summary in the log:\n" + string.Join("\n", host.Messages.Select(m => m.text)));
        // The wait for the upload has to come before the folder is read below, or a log still on
        // its way would be missed.
        var match = summary_.Match(line);
        // The upload runs on its own thread; the server stores it as it arrives.
        Assert.True(host.RunUntil(() => world.Server.UploadCount > 0, 20), "the log was not uploaded");
        var uploads = Directory.GetFiles(world.UploadFolder, "*.bin").Select(File.ReadAllText).ToArray();
        var recording = match.Groups["recording"].Value;
        // Movement is judged by comparing the small grey pictures at 1 s and 3 s byte for byte;
        // one differing pixel is enough. With recording off the summary says "none", which is no
        // file, so ffprobe is not run.
        Recorded? recorded = File.Exists(recording)
            ? new(RecordingCheck.Streams(recording), RecordingCheck.AudioPeak(recording), !RecordingCheck.Picture(recording, 1).SequenceEqual(RecordingCheck.Picture(recording, 3)))
            : null;
        // An unmatched regex group yields an empty value; null lets the tests tell "not said" from
        // a text.
        string? Group(string name) => match.Groups[name].Success ? match.Groups[name].Value : null;
        // Parsed with the invariant culture because the summary writes a decimal point whatever
        // the machine's locale.
        return new Outcome(float.Parse(match.Groups["score"].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups["samples"].Value, CultureInfo.InvariantCulture),
            Group("why"), Group("failure"), activity.LastResult!, uploads, recording, recorded,
            host.Lines(LogKind.Error).Where(l => l.StartsWith("class:", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void The_class_scores_the_user_on_the_front_camera_reaches_the_host_uploads_its_log_and_records_itself()
    {
        var dancing = RunClass(ClassMedia.FrontCamera(), record: true);
        Assert.Empty(dancing.ClassErrors);
        using (var result = JsonDocument.Parse(dancing.Result))
        {
            Assert.Equal("dance", result.RootElement.GetProperty("trainingType").GetString());
            Assert.StartsWith("rec-", result.RootElement.GetProperty("recordId").GetString());
        }
        var upload = Assert.Single(dancing.Uploads);
        Assert.Contains("class over: score", upload);
        Assert.Contains("user-3", upload);
        // Ten samples a second of class time.
        Assert.InRange(dancing.Samples, 40, 65);
        Assert.Null(dancing.NotScored);

        // The recording: the game view and the listener, both the class's length, with sound and a moving picture.
        Assert.StartsWith(Path.Combine("PersistentData", "class-rec-"), Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(dancing.Recording)!)!, dancing.Recording));
        var recorded = dancing.Recorded ?? throw new Xunit.Sdk.XunitException($"no recording at \"{dancing.Recording}\"");
        // Order gives audio, video and Reverse turns that round, so the order of the streams
        // inside the file does not matter.
        Assert.Equal(["video", "audio"], recorded.Streams.Select(s => s.Kind).Order().Reverse());
        // With a 5 s class, each stream may last from 4.5 s to 5.5 s.
        Assert.All(recorded.Streams, s => Assert.InRange(s.Seconds, CLASS_SECONDS - 0.5, CLASS_SECONDS + 0.5));
        Assert.True(recorded.AudioPeak > 0.05f, $"the recording is silent (peak {recorded.AudioPeak})");
        Assert.True(recorded.PictureMoves, "the recording is a still picture");

        // The user clip dances late, smaller and now and then wrong: well above a still user, short of full marks.
        var still = RunClass(ClassMedia.FrontCamera(ClassMedia.STILL_CLIP_NAME), record: false);
        Assert.Equal("none", still.Recording);
        Assert.InRange(dancing.Score, 20, 95);
        Assert.InRange(still.Score, 0, 30);
        // The two ranges above overlap between 20 and 30, so the gap is checked too: 28 against 12
        // passes, 28 against 14 fails.
        Assert.True(dancing.Score > still.Score + 15, $"the user's dance scored {dancing.Score}, a still user {still.Score}");
    }

    [Theory]
    [InlineData("refused", "Camera permission refused")]
    [InlineData("back camera only", "No front camera")]
    public void Without_the_front_camera_the_class_runs_says_why_and_scores_0(string device, string reason)
    {
        // Two different ways to lose the front camera: one is there but permission is refused, or
        // permission is left at its default and the one camera does not face front.
        var settings = device == "refused"
            ? ClassMedia.FrontCamera(permission: PermissionAnswer.Refused)
            : new DeviceSettings { Cameras = [new CameraDeviceSettings { Name = "Back", FrontFacing = false, Source = ClassClip.USER_CLIP_NAME }] };
        var outcome = RunClass(settings, record: false);
        Assert.Equal(0, outcome.Score);
        // Sampling goes on at the usual rate without a camera; what is missing is the score, not
        // the samples.
        Assert.InRange(outcome.Samples, 40, 65);
        Assert.Contains(reason, outcome.NotScored);
        Assert.Contains("not scored: ", Assert.Single(outcome.Uploads));
    }

    [Fact]
    public void A_recording_whose_ffmpeg_was_killed_is_reported_as_failed_at_error_level_in_the_log_and_the_host_log_store()
    {
        // KilledRecorder is polled during the class, so the kill lands while ffmpeg is still
        // writing.
        var outcome = RunClass(ClassMedia.FrontCamera(), record: true, world => KilledRecorder(world.DataRoot));
        Assert.NotNull(outcome.Failure);
        Assert.Contains(outcome.ClassErrors, l => l.Contains("recording failed: "));
        Assert.Contains("recording failed: ", Assert.Single(outcome.Uploads));
    }

    /// <summary>Kills the ffmpeg that writes this world's class recording, as a crash would, once it has begun the file.</summary>
    private static bool KilledRecorder(string dataRoot)
    {
        var folder = Path.Combine(dataRoot, "PersistentData");
        // Waits for a non-empty file, so that ffmpeg is known to have started writing; until then
        // the answer is false and the next poll looks again.
        if (!Directory.Exists(folder) || !Directory.GetFiles(folder, "class-rec-*.mp4").Any(f => new FileInfo(f).Length > 0)) return false;
        // On Linux each process has a folder in /proc named by its number; the other entries there
        // do not parse as integers.
        foreach (var dir in Directory.GetDirectories("/proc").Where(d => int.TryParse(Path.GetFileName(d), out _)))
        {
            string[] command;
            try
            {
                // The arguments in cmdline are separated by NUL characters. Split gives at least
                // one element even for empty text, so command[0] below exists.
                command = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
            }
            catch (IOException)
            {
                // A process can end between the listing and this read; it is then simply not the
                // one sought.
                continue;
            }
            // Matching the data root as well as the file name picks this world's recorder and
            // spares any other ffmpeg on the machine.
            if (Path.GetFileName(command[0]) != "ffmpeg" || !command.Any(a => a.Contains("class-rec-", StringComparison.Ordinal) && a.Contains(dataRoot, StringComparison.Ordinal))) continue;
            // Kill ends the process at once on Linux, leaving ffmpeg no chance to finish the file.
            System.Diagnostics.Process.GetProcessById(int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)).Kill();
            return true;
        }
        return false;
    }
}
