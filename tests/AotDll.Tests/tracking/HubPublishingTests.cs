/*
 * Checks how tracking results travel from the solution's output to the MediapipeData hub, and how
 * recorded landmarks are replayed and loaded. Poses go through a bounded queue in
 * TrackingHubPublisher that is emptied as engine frames pass, while the other outputs are stored
 * during the OnOutput call. Some tests run a full tracker with scripted results, others call
 * OnOutput directly so that they decide when a frame passes. The replay and loading tests need no
 * engine host.
 */
using System.Numerics;
using AotDll;
using Orvane;
using Orvane.Platform.Tracking;
using Orvane.Testing;

namespace AotDll.Tests.Tracking;

[Collection("Engine")]
public sealed class HubPublishingTests
{
    /// <summary>
    /// X is the same for all landmarks of a pose, so the X of landmark 0 is enough to tell which
    /// pose arrived.
    /// </summary>
    static NormalizedLandmarkList Pose(float x) =>
        new(Enumerable.Range(0, PoseConnections.LANDMARK_COUNT).Select(i => new NormalizedLandmark(x, i / 33f, 0, 1, 1)));

    [Fact]
    public void The_hub_gets_at_most_one_pose_per_frame_equal_results_unannounced_and_the_source_size()
    {
        using var host = TestHost.Start(fixedStep: true);
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        // a, a (new object, same content), b, b, c
        var provider = new ScriptedProvider(Pose(0.1f), Pose(0.1f), Pose(0.2f), Pose(0.2f), Pose(0.3f));
        var tracker = TrackerRig.Build(ImageSourceType.Image, provider, everyFrameImage: true);
        var source = tracker.GetComponent<EveryFrameSource>();
        var seen = new List<(int Frame, float X)>();
        MediapipeData.PosMarkList.Register((_, now) => seen.Add((Time.FrameCount, now!.Landmark[0].X)));
        var publisher = tracker.GetComponent<TrackingHubPublisher>()!;

        // Six is one more than the script holds, so c has been published twice by then. Equal
        // poses count as published, yet the listener hears only 0.1, 0.2 and 0.3.
        Assert.True(host.RunUntil(() => publisher.PublishedPoses >= 6, 10));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, seen.Select(s => s.X).ToArray());
        Assert.Equal(seen.Count, seen.Select(s => s.Frame).Distinct().Count());
        Assert.Equal(new Vector2(8, 6), MediapipeData.ScreenSize);
        Assert.True(MediapipeData.ScreenInitDone);
        Assert.Same(source, tracker.GetComponent<HolisticTrackingSolution>()!.Source);
    }

    [Fact]
    public void A_full_pose_queue_drops_the_oldest_and_counts_them()
    {
        using var host = TestHost.Start(fixedStep: true);
        var obj = new SceneObject("Publisher");
        obj.AddComponent<HolisticTrackingSolution>();
        var publisher = obj.AddComponent<TrackingHubPublisher>();
        publisher.maxQueuedPoses = 3;
        host.Step();
        // No engine frame passes during the loop, so nothing leaves the queue: of ten poses the
        // first seven are pushed out and 0.8, 0.9 and 1.0 remain.
        for (var i = 1; i <= 10; i++) publisher.OnOutput(new TrackingResult { PoseLandmarks = Pose(i / 10f) });
        Assert.Equal(3, publisher.QueuedPoses);
        Assert.Equal(7, publisher.DroppedPoses);
        var published = new List<float>();
        MediapipeData.PosMarkList.Register((_, now) => published.Add(now!.Landmark[0].X));
        // At one pose per frame, five steps are more than enough for the three that are left.
        host.Step(5);
        Assert.Equal(new[] { 0.8f, 0.9f, 1.0f }, published.ToArray());
    }

    [Fact]
    public void Outputs_other_than_the_pose_reach_the_hub_from_the_callback_itself()
    {
        using var host = TestHost.Start(fixedStep: true);
        var obj = new SceneObject("Publisher");
        obj.AddComponent<HolisticTrackingSolution>();
        var publisher = obj.AddComponent<TrackingHubPublisher>();
        host.Step();
        var world = new LandmarkList(new[] { new Landmark(1, 2, 3, 1, 1) });
        var mask = new ImageFrame(2, 2, 1, new byte[4]);
        publisher.OnOutput(new TrackingResult { PoseWorldLandmarks = world, LeftHandLandmarks = Pose(0.5f), SegmentationMask = mask });
        // No step has run since OnOutput, so these values can only have been set inside that call.
        // The result has no pose, which is why the queue stays empty.
        Assert.Same(world, MediapipeData.PoseWorldLandmarkList.Value);
        Assert.Same(mask, MediapipeData.SegmentationMask.Value);
        Assert.Equal(Pose(0.5f), MediapipeData.LeftHandLandmarkList.Value);
        Assert.Equal(0, publisher.QueuedPoses);
    }

    /// <summary>
    /// The recording made below lasts 120 / 30 = 4 seconds. The time is counted down to a whole
    /// frame and wrapped: 0.99 / 30 is still frame 0, 4 s plus two frames is frame 122 and so 2,
    /// and one frame before zero is 119.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1 / 30.0, 1)]
    [InlineData(0.99 / 30, 0)]
    [InlineData(2.0, 60)]
    [InlineData(4.0 + 2 / 30.0, 2)]
    [InlineData(-1 / 30.0, 119)]
    public void The_replay_follows_the_source_time_and_repeats(double seconds, int frame)
    {
        var recording = new LandmarkRecording { Fps = 30 };
        // X carries the frame index divided by 1000, so the X that comes back tells which frame
        // was picked: 0.06 means frame 60.
        for (var i = 0; i < 120; i++) recording.Frames.Add(new RecordedFrame { Pose = new[] { new[] { i / 1000f, 0, 0, 1f, 1f } } });
        var result = new ReplayLandmarkProvider(recording).Process(new TrackingFrame(Array.Empty<byte>(), 0, 0, seconds));
        Assert.Equal(frame / 1000f, result.PoseLandmarks!.Landmark[0].X);
        Assert.Null(result.PoseWorldLandmarks);
    }

    [Fact]
    public void A_broken_recording_is_refused_naming_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"bad-recording-{Guid.NewGuid():N}.json");
        // This is well-formed JSON; what must be refused is a landmark of two numbers, where the
        // frames built above have five.
        File.WriteAllText(path, "{\"fps\": 30, \"frames\": [{\"pose\": [[1, 2]]}]}");
        try
        {
            var e = Assert.Throws<FormatException>(() => LandmarkRecording.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
