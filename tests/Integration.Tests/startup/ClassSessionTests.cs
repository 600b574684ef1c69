using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvane;

namespace Integration.Tests.Startup;

/// <summary>Whole sessions through the dance class, headless: start-up, class menu, class, log upload, play result.</summary>
[Collection("Engine")]
public class ClassSessionTests
{
    private const float CLASS_SECONDS = 4;

    private static readonly Regex summary_ = new(@"class over: score (?<score>\d+(\.\d+)?) of 100 \((?<samples>\d+) samples\), recording (?<recording>.+?)(</color>)?$", RegexOptions.CultureInvariant);

    private sealed record Outcome(float Score, int Samples, string Result, string[] Uploads, string Recording, Recorded? Recorded);

    /// <summary>What the recording holds, looked at before the world and its folders go.</summary>
    private sealed record Recorded((string Kind, double Seconds)[] Streams, float AudioPeak, bool PictureMoves);

    private static Outcome RunClass(string trackedClip, bool record)
    {
        using var world = new StartupWorld($"{{\"ClassSeconds\": {CLASS_SECONDS}, \"MenuSeconds\": 0.5, \"TrackedClip\": \"{trackedClip}\", \"Record\": {(record ? "true" : "false")}}}");
        using var host = world.StartHost(fixedStep: false);
        var (activity, launcher) = world.Launch();
        Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");
        var line = host.Messages.Select(m => m.text).FirstOrDefault(t => summary_.IsMatch(t))
            ?? throw new Xunit.Sdk.XunitException("no class summary in the log:\n" + string.Join("\n", host.Messages.Select(m => m.text)));
        var match = summary_.Match(line);
        // The upload runs on its own thread; the server stores it as it arrives.
        Assert.True(host.RunUntil(() => world.Server.UploadCount > 0, 20), "the log was not uploaded");
        var uploads = Directory.GetFiles(world.UploadFolder, "*.bin").Select(File.ReadAllText).ToArray();
        Assert.DoesNotContain(host.Lines(LogKind.Error), l => l.StartsWith("class:", StringComparison.Ordinal));
        var recording = match.Groups["recording"].Value;
        Recorded? recorded = File.Exists(recording)
            ? new(RecordingCheck.Streams(recording), RecordingCheck.AudioPeak(recording), !RecordingCheck.Picture(recording, 1).SequenceEqual(RecordingCheck.Picture(recording, 3)))
            : null;
        return new Outcome(float.Parse(match.Groups["score"].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups["samples"].Value, CultureInfo.InvariantCulture),
            activity.LastResult!, uploads, recording, recorded);
    }

    [Fact]
    public void The_class_reaches_the_host_uploads_its_log_records_itself_and_scores_the_reference_motion_above_a_still_pose()
    {
        var dancing = RunClass("", record: true);
        using (var result = JsonDocument.Parse(dancing.Result))
        {
            Assert.Equal("dance", result.RootElement.GetProperty("trainingType").GetString());
            Assert.StartsWith("rec-", result.RootElement.GetProperty("recordId").GetString());
        }
        var upload = Assert.Single(dancing.Uploads);
        Assert.Contains("class over: score", upload);
        Assert.Contains("user-3", upload);
        // Ten samples a second of class time.
        Assert.InRange(dancing.Samples, 30, 55);

        // The recording: the game view and the listener, both the class's length, with sound and a moving picture.
        Assert.StartsWith(Path.Combine("PersistentData", "class-rec-"), Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(dancing.Recording)!)!, dancing.Recording));
        var recorded = dancing.Recorded ?? throw new Xunit.Sdk.XunitException($"no recording at \"{dancing.Recording}\"");
        Assert.Equal(["video", "audio"], recorded.Streams.Select(s => s.Kind).Order().Reverse());
        Assert.All(recorded.Streams, s => Assert.InRange(s.Seconds, CLASS_SECONDS - 0.5, CLASS_SECONDS + 0.5));
        Assert.True(recorded.AudioPeak > 0.05f, $"the recording is silent (peak {recorded.AudioPeak})");
        Assert.True(recorded.PictureMoves, "the recording is a still picture");

        var still = RunClass(ClassMedia.STILL_CLIP_NAME, record: false);
        Assert.Equal("none", still.Recording);
        Assert.InRange(dancing.Score, 0, 100);
        Assert.InRange(still.Score, 0, 100);
        Assert.True(dancing.Score > still.Score + 20, $"the reference motion scored {dancing.Score}, a still pose {still.Score}");
    }
}
