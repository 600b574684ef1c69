using System.Numerics;
using AotDll;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Tracking;

namespace Reelbridge.App.Demos;

/// <summary>
/// The body tracker on a clip of people: a video source plays it (the example clip the set-up installs, or
/// --media FILE), the holistic provider finds the body, hands and face in each frame, the hub publishes them,
/// and the skeleton from the hub is drawn over the picture with the provider's frames per second. The tracker
/// also carries its camera source, which asks for the camera permission as it starts: its answer shows below.
/// The marker clip stays the virtual camera's picture and the marker provider's test input.
/// </summary>
internal sealed class TrackingDemo : IDemo
{
    /// <summary>The marker clip in the streaming-assets folder.</summary>
    public const string CLIP_NAME = "tracking-markers.mp4";

    /// <summary>The landmark recording of the marker clip, for the replay provider.</summary>
    public const string RECORDING_NAME = "tracking-markers.landmarks.json";

    /// <summary>The clip of people the demo tracks, copied into the streaming-assets folder by the pack step.</summary>
    public const string PERSON_CLIP_NAME = "tracking-people.avi";

    /// <summary>Where the set-up's example data keeps that clip (a short animated scene of people at a table).</summary>
    public const string PERSON_CLIP_SOURCE = "/usr/share/doc/opencv-doc/examples/data/Megamind.avi";

    /// <summary>A video to track instead of the clip of people (--media).</summary>
    public string? Media { get; set; }

    /// <inheritdoc />
    public string Name => "tracking";

    /// <inheritdoc />
    public string Description => "body tracker: a clip of people (or --media FILE) through a video source, body, hands and face found by the models, the hub's skeleton drawn over it";

    /// <inheritdoc />
    public void Build()
    {
        var clip = Media ?? Path.Combine(Application.StreamingAssetsPath, PERSON_CLIP_NAME);
        if (Media is null) EnsurePersonClip(Application.StreamingAssetsPath);
        if (!File.Exists(clip)) throw new InvalidOperationException($"the clip \"{clip}\" is missing (the set-up installs opencv-doc, whose example clip the pack step copies)");
        BuildTracker(ImageSourceType.Video, clip);
    }

    /// <summary>The tracker with its three sources, reading from the one of the type, and the overlay; the video source plays the clip.</summary>
    public static void BuildTracker(ImageSourceType type, string? clip = null)
    {
        EnsureMedia(Application.StreamingAssetsPath);
        var tracker = new SceneObject("Tracker");
        tracker.AddComponent<WebCameraSourceNew>();
        tracker.AddComponent<StaticImageSource>();
        tracker.AddComponent<VideoSourceCustom>().videoPath = clip ?? Path.Combine(Application.StreamingAssetsPath, CLIP_NAME);
        tracker.AddComponent<TrackerBootstrap>().imageSourceType = type;
        // the default provider: the models the app registered
        tracker.AddComponent<HolisticTrackingSolution>();
        tracker.AddComponent<TrackingHubPublisher>();
        tracker.AddComponent<TrackingOverlay>();
    }

    /// <inheritdoc />
    public IReadOnlyList<string> PrepareContent(string streamingAssets)
    {
        EnsureMedia(streamingAssets);
        EnsurePersonClip(streamingAssets);
        return [Path.Combine(streamingAssets, CLIP_NAME)];
    }

    /// <summary>Copies the clip of people into the folder when it is missing and the set-up's example data has it.</summary>
    public static void EnsurePersonClip(string folder)
    {
        var target = Path.Combine(folder, PERSON_CLIP_NAME);
        if (File.Exists(target) || !File.Exists(PERSON_CLIP_SOURCE)) return;
        Directory.CreateDirectory(folder);
        File.Copy(PERSON_CLIP_SOURCE, target + ".part", overwrite: true);
        File.Move(target + ".part", target, overwrite: true);
        Log.Info($"tracking demo: copied the clip of people to \"{target}\"");
    }

    /// <summary>Makes the marker clip and its recording in the folder when they are missing (the pack step does it once).</summary>
    public static void EnsureMedia(string folder)
    {
        var clip = Path.Combine(folder, CLIP_NAME);
        if (MarkerClip.Ensure(clip, Path.Combine(folder, RECORDING_NAME)))
            Log.Info($"tracking demo: made the marker clip \"{clip}\"");
    }

    /// <summary>Draws the source picture, the hub's skeleton over it and the tracker's figures; logs them each second.</summary>
    sealed class TrackingOverlay : Behaviour, IImmediateUI
    {
        const float VISIBLE = 0.5f;
        static readonly LabelStyle Style = new() { FontSize = 20 };
        static readonly Color Bone = new(0.2f, 1f, 0.4f, 1);
        static readonly Color Joint = new(1f, 1f, 1f, 1);
        static readonly Color Backdrop = new(0.05f, 0.05f, 0.07f, 1);
        static readonly Color LeftHand = new(1f, 0.67f, 0.15f, 1);
        static readonly Color RightHand = new(0.25f, 0.63f, 1f, 1);
        static readonly Color Face = new(1f, 0.3f, 0.8f, 1);

        HolisticTrackingSolution? solution_;
        TrackingHubPublisher? publisher_;
        WebCameraSourceNew? camera_;
        int posesThisSecond_, posesLastSecond_;
        double secondStarted_;

        protected override void OnStart()
        {
            solution_ = GetComponent<HolisticTrackingSolution>();
            publisher_ = GetComponent<TrackingHubPublisher>();
            camera_ = GetComponent<WebCameraSourceNew>();
            MediapipeData.PosMarkList.Register(OnPose);
            secondStarted_ = Time.RealtimeSinceStartup;
        }

        protected override void OnDestroy() => MediapipeData.PosMarkList.UnRegister(OnPose);

        void OnPose(NormalizedLandmarkList? old, NormalizedLandmarkList? pose) => posesThisSecond_++;

        protected override void OnUpdate()
        {
            var now = Time.RealtimeSinceStartup;
            if (now - secondStarted_ < 1) return;
            posesLastSecond_ = posesThisSecond_;
            posesThisSecond_ = 0;
            secondStarted_ = now;
            var visible = MediapipeData.PosMarkList.Value?.Landmark.Count(l => l.Visibility >= VISIBLE) ?? 0;
            Log.Info($"tracking demo: {posesLastSecond_} poses/s in the hub, {visible} of {PoseConnections.LANDMARK_COUNT} landmarks visible, " +
                     $"provider {solution_?.ProviderFps:0} fps, skipped {solution_?.FramesSkipped ?? 0}, dropped {publisher_?.DroppedPoses ?? 0}, " +
                     $"latency {publisher_?.LastLatencyMs:0.0} ms; camera: {CameraStatus()}");
        }

        static void DrawPoints(NormalizedLandmarkList? list, Rect area, float half, Color colour)
        {
            if (list is null) return;
            foreach (var l in list.Landmark)
                Painter.FillRect(new Rect(area.X + l.X * area.Width - half, area.Y + l.Y * area.Height - half, 2 * half, 2 * half), colour);
        }

        string CameraStatus() => camera_ switch
        {
            null => "none",
            { IsInitialized: false } => "开始申请相机权限…",
            _ when !WebCamSource.IsPermitted => "没有相机的许可",
            { Device: { } d } => $"{d.Name} (front camera chosen)",
            _ => "no front camera",
        };

        public void OnImmediateUI(ImmediateUI ui)
        {
            var screen = new Vector2(Screen.Width, Screen.Height);
            Painter.FillRect(new Rect(0, 0, screen.X, screen.Y), Backdrop);
            var texture = solution_?.Source?.GetCurrentTexture();
            var area = new Rect(0, 0, screen.X, screen.Y);
            if (texture is not null)
            {
                var scale = MathF.Min(screen.X / texture.Width, screen.Y / texture.Height);
                var size = new Vector2(texture.Width, texture.Height) * scale;
                area = new Rect((screen.X - size.X) / 2, (screen.Y - size.Y) / 2, size.X, size.Y);
                Painter.DrawTexture(texture, area);
            }
            if (MediapipeData.PosMarkList.Value is { Count: PoseConnections.LANDMARK_COUNT } pose)
            {
                Vector2 At(NormalizedLandmark l) => new(area.X + l.X * area.Width, area.Y + l.Y * area.Height);
                foreach (var (from, to) in PoseConnections.Pairs)
                {
                    NormalizedLandmark a = pose.Landmark[from], b = pose.Landmark[to];
                    if (a.Visibility >= VISIBLE && b.Visibility >= VISIBLE) Painter.DrawLine(At(a), At(b), 3, Bone);
                }
                foreach (var l in pose.Landmark)
                    if (l.Visibility >= VISIBLE)
                    {
                        var p = At(l);
                        Painter.DrawRectOutline(new Rect(p.X - 7, p.Y - 7, 14, 14), 2, Joint);
                    }
            }
            DrawPoints(MediapipeData.LeftHandLandmarkList.Value, area, 3, LeftHand);
            DrawPoints(MediapipeData.RightHandLandmarkList.Value, area, 3, RightHand);
            DrawPoints(MediapipeData.FaceLandmarkList.Value, area, 1, Face);
            ui.Label(new Rect(16, 10, 1200, 28), $"tracker: {solution_?.Provider?.Name ?? "starting"} provider {solution_?.ProviderFps:0} fps   hub: {posesLastSecond_} poses/s   latency {publisher_?.LastLatencyMs:0.0} ms   size {MediapipeData.ScreenSize.X}x{MediapipeData.ScreenSize.Y}", Style);
            ui.Label(new Rect(16, 40, 1200, 28), $"camera source: {CameraStatus()}", Style);
        }
    }
}
