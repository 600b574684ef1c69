using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AotDll;
using Motion;
using Motion.Sender;
using Motion.Skeletons;
using Orvane;
using Orvane.Platform.Tracking;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;

namespace HotFix;

/// <summary>
/// The dance class: the teacher's video with its music through the pipe player, the user tracked from the front camera
/// and shown mirrored with the tracked skeleton, an avatar driven over VMC (by the tracked person when the class has a
/// camera, else by the built-in dance), the elapsed time and a live score of the user against the reference motion.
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

    /// <summary>The host log store's type number for a class line that reports a failure.</summary>
    public const uint ERROR_LOG_TYPE = 4;

    static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 1);
    static readonly Color AvatarBackground = new(0.14f, 0.16f, 0.22f, 1);

    bool ended_;
    readonly ClassFrameWatch frames_ = new();
    FfmpegPlayerCommand? player_;
    FfmpegCaptureCommand? recorder_;
    ClassScore? score_;
    Task<ClassScore>? scoreReady_;
    Text? timeText_;
    Text? scoreText_;
    Text? cameraText_;
    Text? recordingText_;
    UserTracker? user_;
    double classTime_;

    /// <summary>The settings; null reads the content record at start.</summary>
    public ClassSettings? Settings { get; set; }

    /// <summary>The score so far (0 to 100).</summary>
    public float Score => score_?.Score ?? 0;

    /// <summary>Samples the score has taken.</summary>
    public int ScoreSamples => score_?.Samples ?? 0;

    /// <summary>The recording's full path once it was written and checked; null without one.</summary>
    public string? RecordingPath { get; private set; }

    /// <summary>Why the recording failed; null when it did not (or there was none).</summary>
    public string? RecordingFailure { get; private set; }

    /// <summary>Why the class could not score the user (no camera, the permission refused...); null while it could.</summary>
    public string? NotScoredBecause { get; private set; }

    /// <summary>Class time in seconds (the dance video's clock while it plays).</summary>
    public double ClassTime => classTime_;

    /// <summary>The teacher's video on the screen.</summary>
    internal RawImage? Video { get; private set; }

    /// <summary>The user's mirrored camera picture on the screen, for the skeleton overlay.</summary>
    internal RawImage? UserPicture { get; private set; }

    /// <summary>The user's latest tracked pose while it is recent; null when the tracker found no body or has nothing recent.</summary>
    internal NormalizedLandmarkList? RecentPose => PoseAge <= ClassScore.STALE_POSE_SECONDS ? user_?.Latest?.Pose : null;

    /// <summary>Real seconds since the frame of the tracker's latest result was taken (infinite before the first).</summary>
    double PoseAge => user_?.Latest is { } r ? Stopwatch.GetElapsedTime(r.TakenTicks).TotalSeconds : double.PositiveInfinity;

    protected override void OnStart()
    {
        var settings = Settings ??= ClassSettings.Load();

        settings.Check();
        // The reference motion is a minute of landmarks: read off the main thread, so the class's first frames do not wait for it.
        var referencePath = ClassSettings.InStreamingAssets(settings.ReferenceMotionOfClip);
        scoreReady_ = Task.Run(() => new ClassScore(LandmarkRecording.Load(referencePath), settings.UserMirrorsTeacher));
        var layout = ClassLayout.ForScreen();
        ClassGlyphs.Prepare(layout, MediapipeData.OriParams?.userId + ClassSession.TrainingType);
        BuildScreen(layout, settings);
        BuildPlayer(settings);
        user_ = UserTracker.Create();
        UserPicture!.UVRect = new Rect(1, 0, -1, 1);
        SceneObject.AddComponent<ClassOverlay>().Class = this;
        LogTool.LogGreen($"class: {settings.ClassSeconds:0.#} s of \"{settings.DanceClip}\", user {MediapipeData.OriParams?.userId ?? "-"}, "
            + $"{(Screen.IsPortrait(Screen.Orientation) ? "portrait" : "landscape")}, the user {(settings.UserMirrorsTeacher ? "mirrors" : "copies")} the teacher");
        StartRoutine(Run(settings, layout));
    }

    void BuildScreen(ClassLayout layout, ClassSettings settings)
    {
        var canvas = Canvas.Create("ClassCanvas", layout.Reference);
        RawImage Framed(string name, Vector2 size, Vector2 position)
        {
            var frame = UIFactory.CreateImage(name + "Frame", canvas.Transform, Panel);
            frame.Rect.Anchor(Vector2.Zero, size + new Vector2(8, 8), position - new Vector2(4, 4), Vector2.Zero);
            var image = UIFactory.CreateRawImage(name, canvas.Transform);
            image.Rect.Anchor(Vector2.Zero, size, position, Vector2.Zero);
            return image;
        }
        Video = Framed("DanceVideo", layout.VideoSize, layout.VideoPosition);
        UserPicture = Framed("UserPicture", layout.UserSize, layout.UserPosition);
        var line = layout.FontSize * 1.5f;
        Text Line(string name, int row, int size, string content = "")
        {
            var text = UIFactory.CreateText(name, canvas.Transform, content, size);
            text.Rect.Anchor(Vector2.Zero, new Vector2(layout.InfoWidth, line), layout.InfoPosition + new Vector2(0, row * line), Vector2.Zero);
            return text;
        }
        timeText_ = Line("txt_time", 0, layout.FontSize);
        scoreText_ = Line("txt_score", 1, layout.FontSize);
        cameraText_ = Line("txt_camera", 2, layout.FontSize * 2 / 3, ClassTexts.CameraStarting);
        recordingText_ = Line("txt_recording", 3, layout.FontSize * 2 / 3);
        Line("txt_user", 4, layout.FontSize * 2 / 3,
            $"{ClassTexts.User}: {MediapipeData.OriParams?.userId ?? "-"}   {ClassTexts.TrainingType}: {ClassSession.TrainingType}");
        ShowTime(0, settings.ClassSeconds);
    }

    void BuildPlayer(ClassSettings settings)
    {
        new SceneObject("Listener").AddComponent<AudioListener>();
        var speaker = new SceneObject("Music").AddComponent<AudioSource>();
        var target = Video!.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        Video.SceneObject.AddComponent<Reelbridge.Samples.SetVideoTextureRawImage>();
        player_ = new SceneObject("DancePlayer").AddComponent<FfmpegPlayerCommand>();
        // The class starts the video once the camera shows the user.
        player_.ExecuteOnStart = false;
        player_.DefaultPath = FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH;
        player_.InputPath = settings.DanceClip;
        player_.VideoTextures = [target];
        player_.AudioSources = [speaker];
        player_.LeanThreads = true;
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
        // the avatar follows the user when the class has a camera to track them with, else the dance
        source.AddComponent<ClassMotionSender>().FollowTracked = ClassMotionSender.HasUserCamera(DeviceSettings.Current);

        var avatar = Spawn(HumanoidResources.TALL);
        avatar.GetComponent<SkeletonRenderer>()!.BoneColor = new Color(1f, 0.6f, 0.2f);
        avatar.AddComponent<MoCapSrc>().src = source;
        avatar.AddComponent<MoCapHandBlend>().src = source;

        var camera = new SceneObject("AvatarCamera").AddComponent<Camera>();
        camera.Rect = layout.AvatarViewport;
        camera.BackgroundColor = AvatarBackground;
        camera.FieldOfView = 40;
        // In front of the avatar, as near as lets its reach over the whole dance stay in the panel.
        AvatarFraming.Fit(camera, avatar.Transform.Position, DanceReach.Of(HumanoidShapes.Tall()), camera.PixelWidth / (float)Math.Max(1, camera.PixelHeight));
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

    IEnumerator Run(ClassSettings settings, ClassLayout layout)
    {
        // The rest is built a frame at a time, so the class's first frames stay short.
        yield return null;
        BuildAvatar(layout);
        yield return null;
        if (settings.Record) BuildRecorder(settings);
        // The music waits for the camera (bounded), so the user can dance along from the first beat.
        while ((user_!.Picture is null && user_.Unavailable is null) || !scoreReady_!.IsCompleted)
        {
            ShowScore();
            yield return null;
        }
        if (scoreReady_.IsCompletedSuccessfully) score_ = scoreReady_.Result;
        else
        {
            NotScoredBecause = ClassTexts.NoReference;
            Log.Error($"class: the reference motion \"{settings.ReferenceMotionOfClip}\" cannot be read ({scoreReady_.Exception?.InnerException?.Message}); the class runs unscored");
        }
        UserPicture!.Texture = user_.Picture;
        Log.Info($"class: the camera {(user_.Unavailable is { } why ? $"is not there ({why})" : $"\"{user_.CameraName}\" shows the user")}; the class starts");
        player_!.StartFfmpeg();
        recorder_?.StartFfmpeg();
        var waited = Stopwatch.StartNew();
        // A player that failed (its pipes could not be made, say) will not start by waiting.
        while (!player_.IsPlaying && !player_.IsFailed && waited.Elapsed.TotalSeconds < PLAYER_START_LIMIT) yield return null;
        if (player_.IsFailed) Log.Error($"class: the dance video \"{settings.DanceClip}\" cannot play (the player's error is above); the class runs without it");
        else if (!player_.IsPlaying) Log.Error($"class: the dance video \"{settings.DanceClip}\" did not start within {PLAYER_START_LIMIT} s; the class runs without it");
        var clock = Stopwatch.StartNew();
        frames_.ClassStarted(clock, settings.ClassSeconds);
        while (clock.Elapsed.TotalSeconds < settings.ClassSeconds)
        {
            // The video's clock while it plays, so the reference moves with what is seen and heard.
            classTime_ = player_.IsPlaying ? player_.Time : clock.Elapsed.TotalSeconds;
            UserPicture!.Texture = user_!.Picture;
            NotScoredBecause ??= user_!.Unavailable;
            score_?.Update(classTime_, RecentPose?.Landmark, PoseAge, user_!.Aspect);
            ShowTime(clock.Elapsed.TotalSeconds, settings.ClassSeconds);
            ShowScore();
            yield return null;
        }
        ShowTime(settings.ClassSeconds, settings.ClassSeconds);
        frames_.ClassEnded();
        yield return Finish();
    }

    protected override void OnUpdate() => frames_.Frame();

    void ShowScore()
    {
        if (scoreText_ is null || cameraText_ is null) return;
        if (NotScoredBecause is { } why)
        {
            scoreText_.Content = $"{ClassTexts.Score}: 0  ({ClassTexts.NotScored})";
            cameraText_.Content = why;
            return;
        }
        // "No body found" only when the tracker looked at a recent frame and found none.
        var status = user_?.Latest is null || PoseAge > ClassScore.STALE_POSE_SECONDS ? ClassTexts.CameraStarting
            : RecentPose is null ? ClassTexts.NoBody : ClassTexts.Tracked;
        scoreText_.Content = $"{ClassTexts.Score}: {Score:0}";
        cameraText_.Content = $"{ClassTexts.You}: {status}";
    }

    void ShowTime(double elapsed, float length)
    {
        if (timeText_ is null) return;
        static string Clock(double s) => TimeSpan.FromSeconds(Math.Floor(s)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        timeText_.Content = $"{ClassTexts.Elapsed}: {Clock(elapsed)} / {Clock(length)}";
        if (recordingText_ is not null) recordingText_.Content = recorder_ is { IsAlreadyStart: true } ? $"● {ClassTexts.Recording}" : "";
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
            if (recorder_.IsAlreadyStart) RecordingFailure = $"it did not finish within {RECORDING_STOP_LIMIT} s";
            else
            {
                var check = RecordingCheck.FailureAsync(path, Settings!.ClassSeconds, recorder_.ReturnCode);
                while (!check.IsCompleted) yield return null;
                RecordingFailure = check.Result;
            }
            if (RecordingFailure is null) RecordingPath = path;
            if (recordingText_ is not null) recordingText_.Content = "";
        }
        var summary = string.Format(CultureInfo.InvariantCulture, "class over: score {0:0.0} of 100 ({1} samples{2}), {3}",
            Score, ScoreSamples, NotScoredBecause is { } why ? $"; not scored: {why}" : "",
            RecordingFailure is { } failure ? $"recording failed: {failure}" : $"recording {RecordingPath ?? "none"}");
        if (RecordingFailure is not null) Log.Error("class: " + summary);
        else LogTool.LogGreen(summary);
        Log.Info(frames_.Summary());
        if (scoreText_ is not null) scoreText_.Content = $"{ClassTexts.Finished}  {ClassTexts.Score}: {Score:0}";
        try
        {
            NativeManager.StaticWriteLog(summary, RecordingFailure is null ? LOG_TYPE : ERROR_LOG_TYPE);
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
