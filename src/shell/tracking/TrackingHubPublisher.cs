using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll;

/// <summary>
/// Hands the tracking solution's results to <see cref="MediapipeData"/>: pose lists go through a queue that
/// the main thread drains one per frame; the other outputs are published from the output callback itself.
/// The queue holds at most <see cref="maxQueuedPoses"/> lists: when inference outruns the frame rate the
/// oldest are dropped (and counted), so the hub lags by a bounded backlog instead of a growing one. The
/// source's picture size is reported as the tracked image size once the source plays.
/// </summary>
public class TrackingHubPublisher : Behaviour
{
    public int maxQueuedPoses = 4;

    readonly ConcurrentQueue<TrackingResult> _poses = new();
    HolisticTrackingSolution? _solution;
    long _dropped;

    /// <summary>Pose lists dropped because the queue was full.</summary>
    public long DroppedPoses => Interlocked.Read(ref _dropped);

    /// <summary>Pose lists taken from the queue and handed to the hub.</summary>
    public long PublishedPoses { get; private set; }

    /// <summary>Pose lists waiting.</summary>
    public int QueuedPoses => _poses.Count;

    /// <summary>Milliseconds from taking the frame out of the source to its pose reaching the hub, for the last one.</summary>
    public double LastLatencyMs { get; private set; }

    protected override void OnStart()
    {
        _solution = GetComponent<HolisticTrackingSolution>();
        if (_solution is null)
        {
            Log.Error($"tracking: no HolisticTrackingSolution on '{Name}' to publish from");
            return;
        }
        _solution.OutputReceived += OnOutput;
        _solution.ImageSourceReady += OnSourceReady;
        // a solution that started first may have its source playing already
        if (_solution is { IsSourceReady: true, Source: { } source }) OnSourceReady(source);
    }

    protected override void OnDestroy()
    {
        if (_solution is null) return;
        _solution.OutputReceived -= OnOutput;
        _solution.ImageSourceReady -= OnSourceReady;
    }

    static void OnSourceReady(ImageSource source) =>
        MediapipeData.ScreenSize = new Vector2(source.TextureWidth, source.TextureHeight);

    /// <summary>Inference thread: one result of the solution.</summary>
    internal void OnOutput(TrackingResult result)
    {
        if (result.PoseLandmarks is not null)
        {
            _poses.Enqueue(result);
            while (_poses.Count > Math.Max(1, maxQueuedPoses) && _poses.TryDequeue(out _)) Interlocked.Increment(ref _dropped);
        }
        if (result.FaceLandmarks is { } face) MediapipeData.SetFaceLandmarkList(face);
        if (result.LeftHandLandmarks is { } left) MediapipeData.SetLeftHandLandmarkList(left);
        if (result.RightHandLandmarks is { } right) MediapipeData.SetRightHandLandmarkList(right);
        if (result.PoseWorldLandmarks is { } world) MediapipeData.SetWorldLandmarkList(world);
        if (result.SegmentationMask is { } mask) MediapipeData.SetSegmentationMaskOutput(mask);
    }

    protected override void OnUpdate()
    {
        if (!_poses.TryDequeue(out var result)) return;
        PublishedPoses++;
        LastLatencyMs = Stopwatch.GetElapsedTime(result.TakenTicks).TotalMilliseconds;
        MediapipeData.SetPostureData(result.PoseLandmarks);
    }
}
