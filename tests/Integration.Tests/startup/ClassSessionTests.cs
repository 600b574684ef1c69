using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvane;

namespace Integration.Tests.Startup;

/// <summary>Whole sessions through the dance class, headless: start-up, class menu, class, log upload, play result.</summary>
[Collection("Engine")]
public class ClassSessionTests
{
    private static readonly Regex Summary = new(@"class over: score (?<score>\d+(\.\d+)?) of 100 \((?<samples>\d+) samples\)", RegexOptions.CultureInvariant);

    private sealed record Outcome(float Score, int Samples, string Result, string[] Uploads);

    private static Outcome RunClass(string trackedClip)
    {
        using var world = new StartupWorld($"{{\"ClassSeconds\": 4, \"MenuSeconds\": 0.5, \"TrackedClip\": \"{trackedClip}\"}}");
        using var host = world.StartHost(fixedStep: false);
        var (activity, launcher) = world.Launch();
        Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");
        var line = host.Messages.Select(m => m.text).FirstOrDefault(t => Summary.IsMatch(t))
            ?? throw new Xunit.Sdk.XunitException("no class summary in the log:\n" + string.Join("\n", host.Messages.Select(m => m.text)));
        var match = Summary.Match(line);
        // The upload runs on its own thread; the server stores it as it arrives.
        Assert.True(host.RunUntil(() => world.Server.UploadCount > 0, 20), "the log was not uploaded");
        var uploads = Directory.GetFiles(world.UploadFolder, "*.bin").Select(File.ReadAllText).ToArray();
        Assert.DoesNotContain(host.Lines(LogKind.Error), l => l.StartsWith("class:", StringComparison.Ordinal));
        return new Outcome(float.Parse(match.Groups["score"].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups["samples"].Value, CultureInfo.InvariantCulture),
            activity.LastResult!, uploads);
    }

    [Fact]
    public void The_class_reaches_the_host_uploads_its_log_and_scores_the_reference_motion_above_a_still_pose()
    {
        var dancing = RunClass("");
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

        var still = RunClass(ClassMedia.STILL_CLIP_NAME);
        Assert.InRange(dancing.Score, 0, 100);
        Assert.InRange(still.Score, 0, 100);
        Assert.True(dancing.Score > still.Score + 20, $"the reference motion scored {dancing.Score}, a still pose {still.Score}");
    }
}
