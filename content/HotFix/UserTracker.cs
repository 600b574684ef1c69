using System.Diagnostics;
using AotDll;
using Orvane;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>
/// The user in front of the front camera: the camera source (it asks for the camera permission and takes the device's
/// front camera), the tracker on it, and the hub publisher; keeps the tracker's latest result, dated by when its frame was
/// taken, and says what the camera is doing. Main thread, except the result callback (inference thread).
/// </summary>
public sealed class UserTracker : Behaviour
{
    /// <summary>Picture asked of the camera: a webcam's 4:3, enough for the tracker and cheap to decode.</summary>
    public const int CAMERA_WIDTH = 640, CAMERA_HEIGHT = 480;

    /// <summary>Real seconds a chosen camera may take to show a picture before the class says it gives none.</summary>
    public const float PICTURE_LIMIT_SECONDS = 10f;

    /// <summary>The tracker's latest result: its pose (null when it found no body) and when its frame was taken.</summary>
    public sealed record Result(NormalizedLandmarkList? Pose, long TakenTicks);

    WebCameraSourceNew? camera_;
    HolisticTrackingSolution? solution_;
    volatile Result? latest_;
    readonly Stopwatch waiting_ = new();

    /// <summary>Builds the tracker on a new object and returns it.</summary>
    public static UserTracker Create()
    {
        var tracker = new SceneObject("UserTracker");
        var camera = tracker.AddComponent<WebCameraSourceNew>();
        camera.preferredWidth = CAMERA_WIDTH;
        camera.preferredHeight = CAMERA_HEIGHT;
        tracker.AddComponent<TrackerBootstrap>().imageSourceType = ImageSourceType.WebCamera;
        var solution = tracker.AddComponent<HolisticTrackingSolution>();
        tracker.AddComponent<TrackingHubPublisher>();
        var user = tracker.AddComponent<UserTracker>();
        user.camera_ = camera;
        user.solution_ = solution;
        solution.OutputReceived += user.OnResult;
        return user;
    }

    /// <summary>Inference thread: the newest result replaces the one before.</summary>
    void OnResult(TrackingResult result) => latest_ = new Result(result.PoseLandmarks, result.TakenTicks);

    protected override void OnStart() => waiting_.Start();

    protected override void OnDestroy()
    {
        if (solution_ is not null) solution_.OutputReceived -= OnResult;
    }

    /// <summary>The latest result, null before the first.</summary>
    public Result? Latest => latest_;

    /// <summary>The camera's picture as it stands (rows bottom first); null while there is none.</summary>
    public Texture? Picture => solution_?.Source?.GetCurrentTexture();

    /// <summary>The picture's width over its height (the asked-for size before the first picture).</summary>
    public float Aspect => Picture is { Width: > 0, Height: > 0 } p ? p.Width / (float)p.Height : CAMERA_WIDTH / (float)CAMERA_HEIGHT;

    /// <summary>Why the class cannot see the user, or null while it can (or may yet).</summary>
    public string? Unavailable => camera_ switch
    {
        null or { IsInitialized: false } => null,
        _ when !WebCamSource.IsPermitted => ClassTexts.PermissionRefused,
        { Device: null } => ClassTexts.NoCamera,
        _ when Picture is null && waiting_.Elapsed.TotalSeconds > PICTURE_LIMIT_SECONDS => ClassTexts.NoPicture,
        _ => null,
    };

    /// <summary>The camera chosen, for the log.</summary>
    public string CameraName => camera_?.Device?.Name ?? "none";
}
