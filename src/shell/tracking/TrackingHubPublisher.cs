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

    readonly ConcurrentQueue<TrackingResult> poses_ = new();
    HolisticTrackingSolution? solution_;
    long dropped_;

    /// <summary>Pose lists dropped because the queue was full.</summary>
    public long DroppedPoses => Interlocked.Read(ref dropped_);

    /// <summary>Pose lists taken from the queue and handed to the hub.</summary>
    public long PublishedPoses { get; private set; }

    /// <summary>Pose lists waiting.</summary>
    public int QueuedPoses => poses_.Count;

    /// <summary>Milliseconds from taking the frame out of the source to its pose reaching the hub, for the last one.</summary>
    public double LastLatencyMs { get; private set; }

    protected override void OnStart()
    {
        solution_ = GetComponent<HolisticTrackingSolution>();
        if (solution_ is null)
        {
            Log.Error($"tracking: no HolisticTrackingSolution on '{Name}' to publish from");
            return;
        }
        solution_.OutputReceived += OnOutput;
        solution_.ImageSourceReady += OnSourceReady;
        // a solution that started first may have its source playing already
        if (solution_ is { IsSourceReady: true, Source: { } source }) OnSourceReady(source);
    }

    protected override void OnDestroy()
    {
        if (solution_ is null) return;
        solution_.OutputReceived -= OnOutput;
        solution_.ImageSourceReady -= OnSourceReady;
    }

    static void OnSourceReady(ImageSource source) =>
        MediapipeData.ScreenSize = new Vector2(source.TextureWidth, source.TextureHeight);

    /// <summary>Inference thread: one result of the solution.</summary>
    internal void OnOutput(TrackingResult result)
    {
        if (result.PoseLandmarks is not null)
        {
            poses_.Enqueue(result);
            while (poses_.Count > Math.Max(1, maxQueuedPoses) && poses_.TryDequeue(out _)) Interlocked.Increment(ref dropped_);
        }
        if (result.FaceLandmarks is { } face) MediapipeData.SetFaceLandmarkList(face);
        if (result.LeftHandLandmarks is { } left) MediapipeData.SetLeftHandLandmarkList(left);
        if (result.RightHandLandmarks is { } right) MediapipeData.SetRightHandLandmarkList(right);
        if (result.PoseWorldLandmarks is { } world) MediapipeData.SetWorldLandmarkList(world);
        if (result.SegmentationMask is { } mask) MediapipeData.SetSegmentationMaskOutput(mask);
    }

    protected override void OnUpdate()
    {
        if (!poses_.TryDequeue(out var result)) return;
        PublishedPoses++;
        LastLatencyMs = Stopwatch.GetElapsedTime(result.TakenTicks).TotalMilliseconds;
        MediapipeData.SetPostureData(result.PoseLandmarks);
    }
}
