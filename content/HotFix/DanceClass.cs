using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AotDll;
using Motion;
using Motion.Skeletons;
using Orvane;
using Orvane.Platform.Tracking;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;

namespace HotFix;

/// <summary>
/// The dance class: the dance video with its music through the pipe player, the body tracker on the video with the
/// tracked skeleton drawn over it, an avatar driven by the motion sender over VMC, the elapsed time and a live score.
/// At the end the summary goes to the log and the host's log store, the log is uploaded and the play result sent.
/// </summary>
public sealed class DanceClass : Behaviour
{
    /// <summary>Real seconds the player may take to start before the class runs without it.</summary>
    public const float PLAYER_START_LIMIT = 15f;

    /// <summary>Real seconds a stopped recording may take to finish its file before the class ends without it.</summary>
    public const float RECORDING_STOP_LIMIT = 15f;

    /// <summary>The host log store's type number for the class lines.</summary>
    public const uint LOG_TYPE = 1;

    static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 1);
    static readonly Color AvatarBackground = new(0.14f, 0.16f, 0.22f, 1);

    bool ended_;
    FfmpegPlayerCommand? player_;
    FfmpegCaptureCommand? recorder_;
    ClassScore? score_;
    Text? timeText_;
    Text? scoreText_;
    NormalizedLandmarkList? pose_;
    long poseAt_;
    double classTime_;

    /// <summary>The settings; null reads the content record at start.</summary>
    public ClassSettings? Settings { get; set; }

    /// <summary>The score so far (0 to 100).</summary>
    public float Score => score_?.Score ?? 0;

    /// <summary>Samples the score has taken.</summary>
    public int ScoreSamples => score_?.Samples ?? 0;

    /// <summary>The recording's full path once it was written; null without one.</summary>
    public string? RecordingPath { get; private set; }

    /// <summary>Class time in seconds (the dance video's clock while it plays).</summary>
    public double ClassTime => classTime_;

    /// <summary>The video rectangle on the screen, for the skeleton overlay.</summary>
    internal RawImage? Video { get; private set; }

    /// <summary>The latest tracked pose and whether it is recent.</summary>
    internal NormalizedLandmarkList? RecentPose => PoseAge <= ClassScore.STALE_POSE_SECONDS ? pose_ : null;

    /// <summary>Real seconds since the latest pose arrived (infinite before the first).</summary>
    double PoseAge => pose_ is null ? double.PositiveInfinity : Stopwatch.GetElapsedTime(poseAt_).TotalSeconds;

    protected override void OnStart()
    {
        var settings = Settings ??= ClassSettings.Load();
        settings.Check();
        var reference = LandmarkRecording.Load(ClassSettings.InStreamingAssets(settings.ReferenceMotion));
        score_ = new ClassScore(reference, settings.UserMirrorsTeacher);
        var layout = ClassLayout.ForScreen();
        BuildScreen(layout, settings);
        BuildPlayer(settings);
        BuildTracker(settings);
        BuildAvatar(layout);
        if (settings.Record) BuildRecorder(settings);
        SceneObject.AddComponent<ClassOverlay>().Class = this;
        MediapipeData.PosMarkList.Register(OnPose);
        LogTool.LogGreen($"class: {settings.ClassSeconds:0.#} s of \"{settings.DanceClip}\", user {MediapipeData.OriParams?.userId ?? "-"}, {(Screen.IsPortrait(Screen.Orientation) ? "portrait" : "landscape")}");
        StartRoutine(Run(settings));
    }

    protected override void OnDestroy() => MediapipeData.PosMarkList.UnRegister(OnPose);

    void OnPose(NormalizedLandmarkList? old, NormalizedLandmarkList? pose)
    {
        pose_ = pose;
        poseAt_ = Stopwatch.GetTimestamp();
    }

    void BuildScreen(ClassLayout layout, ClassSettings settings)
    {
        var canvas = Canvas.Create("ClassCanvas", layout.Reference);
        var frame = UIFactory.CreateImage("VideoFrame", canvas.Transform, Panel);
        frame.Rect.Anchor(layout.VideoAnchor, layout.VideoSize + new Vector2(8, 8), layout.VideoPosition - new Vector2(4, 4), Vector2.Zero);
        Video = UIFactory.CreateRawImage("DanceVideo", canvas.Transform);
        Video.Rect.Anchor(layout.VideoAnchor, layout.VideoSize, layout.VideoPosition, Vector2.Zero);
        timeText_ = UIFactory.CreateText("txt_time", canvas.Transform, "", 30);
        timeText_.Rect.Anchor(Vector2.Zero, new Vector2(660, 48), layout.InfoPosition, Vector2.Zero);
        scoreText_ = UIFactory.CreateText("txt_score", canvas.Transform, "", 30);
        scoreText_.Rect.Anchor(Vector2.Zero, new Vector2(660, 48), layout.InfoPosition + new Vector2(0, 50), Vector2.Zero);
        var who = UIFactory.CreateText("txt_user", canvas.Transform,
            $"{ClassTexts.User}: {MediapipeData.OriParams?.userId ?? "-"}   {ClassTexts.TrainingType}: {ClassSession.TrainingType}", 20);
        who.Rect.Anchor(Vector2.Zero, new Vector2(660, 30), layout.InfoPosition + new Vector2(0, 104), Vector2.Zero);
        ShowTime(0, settings.ClassSeconds);
    }

    void BuildPlayer(ClassSettings settings)
    {
        new SceneObject("Listener").AddComponent<AudioListener>();
        var speaker = new SceneObject("Music").AddComponent<AudioSource>();
        var target = Video!.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        Video.SceneObject.AddComponent<Reelbridge.Samples.SetVideoTextureRawImage>();
        player_ = new SceneObject("DancePlayer").AddComponent<FfmpegPlayerCommand>();
        player_.DefaultPath = FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH;
        player_.InputPath = settings.DanceClip;
        player_.VideoTextures = [target];
        player_.AudioSources = [speaker];
    }

    static void BuildTracker(ClassSettings settings)
    {
        var tracker = new SceneObject("Tracker");
        var tracked = settings.TrackedClip.Length > 0 ? settings.TrackedClip : settings.DanceClip;
        tracker.AddComponent<VideoSourceCustom>().videoPath = ClassSettings.InStreamingAssets(tracked);
        tracker.AddComponent<TrackerBootstrap>().imageSourceType = ImageSourceType.Video;
        tracker.AddComponent<HolisticTrackingSolution>().provider = InferenceProviderKind.Markers;
        tracker.AddComponent<TrackingHubPublisher>();
    }

    static void BuildAvatar(ClassLayout layout)
    {
        // The receiver poses a hidden source skeleton; the avatar follows it with its own proportions.
        var source = new SceneObject("MoCapSource");
        source.AddComponent<MoCapVisibility>();
        var robot = Spawn(HumanoidResources.ROBOT);
        robot.Transform.SetParent(source.Transform);
        foreach (var r in robot.GetComponentsInChildren<SkeletonRenderer>()) r.Enabled = false;
        var manager = source.AddComponent<MoCapManager>();
        manager.ListenOnPort = 0;
        manager.ListenOnAddress = "127.0.0.1";
        source.AddComponent<ClassMotionSender>();

        var avatar = Spawn(HumanoidResources.TALL);
        avatar.GetComponent<SkeletonRenderer>()!.BoneColor = new Color(1f, 0.6f, 0.2f);
        avatar.AddComponent<MoCapSrc>().src = source;
        avatar.AddComponent<MoCapHandBlend>().src = source;

        var camera = new SceneObject("AvatarCamera").AddComponent<Camera>();
        camera.Rect = layout.AvatarViewport;
        camera.BackgroundColor = AvatarBackground;
        camera.FieldOfView = 40;
        // The humanoids face +z: the camera stands in front of them, looking back along -z.
        camera.Transform.Position = new Vector3(0, 1.0f, 5.2f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    void BuildRecorder(ClassSettings settings)
    {
        recorder_ = new SceneObject("ClassRecorder").AddComponent<FfmpegCaptureCommand>();
        recorder_.ExecuteOnStart = false;
        var portrait = Screen.IsPortrait(Screen.Orientation);
        recorder_.CaptureSources =
        [
            new() { Width = portrait ? 360 : 854, Height = portrait ? 640 : 480 },
            new() { Type = FfmpegCaptureCommand.CaptureSource.SourceType.Audio_AudioListener },
        ];
        // The file is cut at the class length: the recorder starts with the class and stops a moment after it.
        recorder_.CaptureOptions = string.Format(CultureInfo.InvariantCulture,
            "-c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac -t {0:0.###} \"{1}/{2}\"",
            settings.ClassSeconds, FfmpegPath.PERSISTENT_DATA_PATH, RecordingName);
    }

    static string RecordingName => $"class-{ClassSession.RecordId}.mp4";

    static SceneObject Spawn(string template) =>
        SceneObject.Instantiate(Resources.Load<SceneObject>(template) ?? throw new InvalidOperationException($"no humanoid template {template}"));

    IEnumerator Run(ClassSettings settings)
    {
        player_!.StartFfmpeg();
        recorder_?.StartFfmpeg();
        var waited = Stopwatch.StartNew();
        while (!player_.IsPlaying && waited.Elapsed.TotalSeconds < PLAYER_START_LIMIT) yield return null;
        if (!player_.IsPlaying) Log.Error($"class: the dance video \"{settings.DanceClip}\" did not start within {PLAYER_START_LIMIT} s; the class runs without it");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < settings.ClassSeconds)
        {
            // The video's clock while it plays, so the reference moves with what is seen and heard.
            classTime_ = player_.IsPlaying ? player_.Time : clock.Elapsed.TotalSeconds;
            score_!.Update(classTime_, RecentPose?.Landmark, PoseAge, 16f / 9);
            ShowTime(clock.Elapsed.TotalSeconds, settings.ClassSeconds);
            if (scoreText_ is not null) scoreText_.Content = $"{ClassTexts.Score}: {score_.Score:0}  ({(RecentPose is null ? ClassTexts.NotTracked : ClassTexts.Tracked)})";
            yield return null;
        }
        ShowTime(settings.ClassSeconds, settings.ClassSeconds);
        yield return Finish();
    }

    void ShowTime(double elapsed, float length)
    {
        if (timeText_ is null) return;
        static string Clock(double s) => TimeSpan.FromSeconds(Math.Floor(s)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        var recording = recorder_ is { IsAlreadyStart: true } ? $"   ● {ClassTexts.Recording}" : "";
        timeText_.Content = $"{ClassTexts.Elapsed}: {Clock(elapsed)} / {Clock(length)}{recording}";
    }

    /// <summary>Ends the class: stops the video and the recording, writes and uploads the log, sends the play result.</summary>
    IEnumerator Finish()
    {
        if (ended_) yield break;
        ended_ = true;
        player_?.StopFfmpeg();
        if (recorder_ is not null)
        {
            recorder_.StopFfmpeg();
            var stopping = Stopwatch.StartNew();
            while (recorder_.IsAlreadyStart && stopping.Elapsed.TotalSeconds < RECORDING_STOP_LIMIT) yield return null;
            var path = Path.Combine(Application.PersistentDataPath, RecordingName);
            if (recorder_.IsAlreadyStart) Log.Error($"class: the recording did not finish within {RECORDING_STOP_LIMIT} s; the class ends without it");
            else if (!File.Exists(path)) Log.Error($"class: the recording \"{path}\" was not written (see the capture's lines above)");
            else RecordingPath = path;
        }
        var summary = string.Format(CultureInfo.InvariantCulture, "class over: score {0:0.0} of 100 ({1} samples), recording {2}",
            Score, ScoreSamples, RecordingPath ?? "none");
        LogTool.LogGreen(summary);
        if (scoreText_ is not null) scoreText_.Content = $"{ClassTexts.Finished}  {ClassTexts.Score}: {Score:0}";
        try
        {
            NativeManager.StaticWriteLog(summary, LOG_TYPE);
            NativeInteractive.Flush();
            NativeManager.loganUpload();
        }
        catch (InvalidOperationException e)
        {
            // No host to take the log (a scene run on its own): the result still goes out below.
            Log.Warning($"class: the log could not reach the host: {e.Message}");
        }
        NativeManager.CallNative(ClassSession.RecordId, ClassSession.TrainingType);
    }
}
