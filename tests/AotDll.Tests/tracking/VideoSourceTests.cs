/*
 * Tests the video source with good, broken and oddly named files, by itself and as part of a whole
 * tracker. Each test installs the pipe decoder first, then either runs the source's Play routine
 * directly or lets the tracker's start-up do it. Playing involves a real ffmpeg child, so results
 * are waited for with RunUntil and a limit. Files made here go into the fixture's folder, which is
 * deleted when the process exits.
 */
using System.Diagnostics;
using AotDll;
using Orvane;
using Orvane.Platform.Tracking;
using Orvane.Platform.Processes;
using Orvane.Testing;
using Reelbridge.Player;

namespace AotDll.Tests.Tracking;

[Collection("Engine")]
public sealed class VideoSourceTests(MarkerClipFixture clip) : IClassFixture<MarkerClipFixture>
{
    public static TheoryData<string> Unplayable => new() { "missing", "audio-only", "truncated", "text" };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Play_on_a_video_that_never_prepares_ends_by_the_time_limit_with_an_error_naming_it(string kind)
    {
        using var host = TestHost.Start();
        PipeVideoDecoder.Install();
        var path = Path.Combine(clip.Folder, $"{kind}.mp4");
        MakeUnplayable(kind, path);
        var source = new SceneObject("Video").AddComponent<VideoSourceCustom>();
        source.videoPath = path;
        // Three seconds for preparing and less than six on the wall clock for the whole Play: the
        // limit has to end the routine, not the ten given to RunUntil.
        source.prepareTimeLimit = 3;
        host.Step();
        var watch = Stopwatch.StartNew();
        var play = source.StartRoutine(source.Play());
        Assert.True(host.RunUntil(() => play.IsDone, 10));
        Assert.True(watch.Elapsed.TotalSeconds < 6, $"{watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Contains(host.Lines(LogKind.Error), l => l.StartsWith("VideoSourceCustom: the video \"" + path + "\"", StringComparison.Ordinal));
        Assert.False(source.IsPlaying);
        Assert.Null(source.GetCurrentTexture());
        Assert.True(host.RunUntil(() => ChildProcesses.Living().Count == 0, 5));
    }

    /// <summary>
    /// Writes a file that cannot be played for the given kind. "missing" has no case, so nothing is
    /// written and the path stays without a file.
    /// </summary>
    void MakeUnplayable(string kind, string path)
    {
        switch (kind)
        {
            case "audio-only":
                // A proper one-second clip with sound but no picture, so the file opens and still
                // has no video to prepare.
                LavfiClip.Make(path, ["sine=duration=1"], ["-c:a", "aac"]);
                break;
            case "truncated":
                // Only the first 2000 bytes are copied, and to a new path, since other tests share
                // the clip itself.
                var bytes = File.ReadAllBytes(clip.ClipPath);
                File.WriteAllBytes(path, bytes[..2000]);
                break;
            case "text":
                File.WriteAllText(path, "not a video\n");
                break;
        }
    }

    [Fact]
    public void The_marker_clip_through_the_video_source_feeds_the_hub_and_a_second_play_reuses_the_player()
    {
        using var host = TestHost.Start();
        PipeVideoDecoder.Install();
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        // No provider is passed, so the rig chooses the marker provider, as the name check below
        // confirms.
        var tracker = TrackerRig.Build(ImageSourceType.Video, videoPath: clip.ClipPath);
        var publisher = tracker.GetComponent<TrackingHubPublisher>()!;
        Assert.True(host.RunUntil(() => publisher.PublishedPoses >= 10, 20));
        Assert.Equal(new System.Numerics.Vector2(MarkerClipFixture.WIDTH, MarkerClipFixture.HEIGHT), MediapipeData.ScreenSize);
        var pose = MediapipeData.PosMarkList.Value!;
        // At least 30 of the 33 landmarks must be in sight, which shows that the decoded picture
        // is the marker clip and the right way to read it.
        Assert.True(pose.Landmark.Count(l => l.Visibility > 0.7f) >= 30, $"{pose.Landmark.Count(l => l.Visibility > 0.7f)} landmarks seen");
        Assert.Equal("markers", tracker.GetComponent<HolisticTrackingSolution>()!.Provider!.Name);

        var source = tracker.GetComponent<VideoSourceCustom>()!;
        // The source has already played once in the tracker; playing it again must not add a
        // second player or command component.
        var play = source.StartRoutine(source.Play());
        Assert.True(host.RunUntil(() => play.IsDone, 10));
        Assert.Single(tracker.GetComponents<VideoPlayer>());
        Assert.Single(tracker.GetComponents<FfmpegPlayerCommand>());
        Assert.DoesNotContain(host.Lines(LogKind.Error), l => !l.StartsWith("DeviceModel", StringComparison.Ordinal) && l != "是华为手机");
    }

    [Fact]
    public void The_replay_provider_publishes_the_recorded_landmarks_of_the_source_time()
    {
        using var host = TestHost.Start();
        PipeVideoDecoder.Install();
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        var tracker = TrackerRig.Build(ImageSourceType.Video, ReplayLandmarkProvider.FromFile(clip.RecordingPath), clip.ClipPath);
        var publisher = tracker.GetComponent<TrackingHubPublisher>()!;
        Assert.True(host.RunUntil(() => publisher.PublishedPoses >= 5, 20));
        var pose = MediapipeData.PosMarkList.Value!;
        // Which recorded frame is current depends on real playing time, so any frame of the
        // recording is accepted, compared by content.
        Assert.Contains(clip.Recording.Frames, f => f.PoseList().Equals(pose));
        Assert.NotNull(MediapipeData.PoseWorldLandmarkList.Value);
    }

    [Theory]
    [InlineData("with space.mp4")]
    [InlineData("it's.mp4")]
    public void Awkward_names_play(string name)
    {
        using var host = TestHost.Start();
        PipeVideoDecoder.Install();
        // The folder name has a space as well, so the apostrophe case covers both. The random part
        // keeps the cases in separate folders.
        var path = Path.Combine(clip.Folder, "dir " + Guid.NewGuid().ToString("N")[..6], name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(clip.ClipPath, path);
        var source = new SceneObject("Video").AddComponent<VideoSourceCustom>();
        source.videoPath = path;
        host.Step();
        var play = source.StartRoutine(source.Play());
        Assert.True(host.RunUntil(() => play.IsDone, 15));
        Assert.True(source.IsPlaying, string.Join(" | ", host.Lines(LogKind.Error)));
    }

    /// <summary>
    /// The first tail closes a double quote around the path and opens another, the second breaks
    /// the line. Taken as options, either would make ffmpeg write one raw frame to the path
    /// appended after it.
    /// </summary>
    [Theory]
    [InlineData("\" -frames:v 1 -f rawvideo \"")]
    [InlineData("\n-frames:v 1 -f rawvideo ")]
    public void A_path_that_would_add_options_to_the_player_line_is_refused_and_nothing_is_written(string tail)
    {
        using var host = TestHost.Start();
        PipeVideoDecoder.Install();
        var written = Path.Combine(clip.Folder, $"injected-{Guid.NewGuid():N}.raw");
        var source = new SceneObject("Video").AddComponent<VideoSourceCustom>();
        source.videoPath = clip.ClipPath + tail + written;
        host.Step();
        var play = source.StartRoutine(source.Play());
        Assert.True(host.RunUntil(() => play.IsDone, 10));
        // Play has ended, but thirty more frames leave time for a child started by mistake to show
        // its file.
        host.Step(30);
        Assert.False(File.Exists(written));
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("cannot be handed to the player"));
        Assert.Empty(ChildProcesses.Living());
    }
}
