using System.Collections;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Ffmpegkit;

namespace Reelbridge.Command;

/// <summary>
/// Android: the option line runs as an asynchronous library session, polled every frame on the main
/// thread. Output lines are taken from the session's growing output in batches.
/// </summary>
public sealed class FfmpegCommandImpAndroid : FfmpegCommandImpBase
{
    // Players are matched by name: they live in a package part built on this one.
    const string PLAYER_COMMAND_TYPE = "FfmpegPlayerCommand";

    long ffmpegSessionId_ = -1;
    string[] outputAllLine_ = [];
    int outputAllLinePos_;
    int stdErrPos_;
    volatile bool isRunning_;
    static bool isFirstCall_ = true;
    // The session was seen ended, and its last output has been taken into a batch.
    bool endSeen_;
    bool lastOutputTaken_;

    public FfmpegCommandImpAndroid(FfmpegCommand commandObj) : base(commandObj) { }

    // Every engine start forgets the library's ignored signals, so the next first call ignores them again.
    internal static void ResetFirstCall() => isFirstCall_ = true;

    ~FfmpegCommandImpAndroid() => CancelSession();

    public override bool IsRunning => isRunning_;

    public override bool IsGetStatusFromImp => true;

    public override IEnumerator StartFfmpegCoroutine(string options)
    {
        if (isFirstCall_)
        {
            isFirstCall_ = false;
            FFmpegKitConfig.ignoreSignal(Signal.SIGXCPU);
        }
        stdErrPos_ = 0;
        outputAllLine_ = [];
        outputAllLinePos_ = 0;
        endSeen_ = false;
        lastOutputTaken_ = false;
        options = FfmpegOptionText.ApplyLineRules(options);
        yield return CommandObj.StreamingAssetsCopyOptions(options);
        options = options.Replace(FfmpegPath.STREAMING_ASSETS_PATH, Application.TemporaryCachePath + "/Reelbridge_temp");
        CancelSession();
        var session = FFmpegKit.executeAsync(options);
        ffmpegSessionId_ = session.getSessionId();
        if (TypeNames.IsOrDerivesFrom(CommandObj, PLAYER_COMMAND_TYPE)) FfmpegKitNative.set_force_stop_flag(ffmpegSessionId_);
    }

    public override void Update()
    {
        var session = FFmpegKitConfig.getSession(ffmpegSessionId_);
        if (session is null)
        {
            isRunning_ = false;
            return;
        }
        var state = session.getState();
        isRunning_ = state.Equals(SessionState.CREATED) || state.Equals(SessionState.RUNNING);
        if (!isRunning_) endSeen_ = true;
    }

    public override string? StdErrLine(List<string> stdErrListForGetLine)
    {
        var batchUsed = outputAllLinePos_ >= outputAllLine_.Length;
        // Once the session has ended, its remaining output is still taken once, so the last lines
        // (the final report, the reason for a failure) are not lost.
        if (!isRunning_ && (!endSeen_ || (lastOutputTaken_ && batchUsed))) return null;
        var session = FFmpegKitConfig.getSession(ffmpegSessionId_);
        if (session is null) return null;

        if (batchUsed)
        {
            if (!isRunning_) lastOutputTaken_ = true;
            var output = session.getOutput();
            var length = output.Length;
            var text = length > stdErrPos_ ? output[stdErrPos_..] : "";
            stdErrPos_ = length;
            text = text.Replace("\r\n", "\n").Replace('\r', '\n');
            if (text.Length == 0) return null;
            outputAllLine_ = text.Split('\n').Where(line => !string.IsNullOrWhiteSpace(line)).ToArray();
            outputAllLinePos_ = 0;
        }
        if (outputAllLine_.Length == 0) return null;
        if (outputAllLinePos_ >= outputAllLine_.Length) return null;

        var next = outputAllLine_[outputAllLinePos_++];
        stdErrListForGetLine.Add(next);
        return next;
    }

    public override float Time
    {
        get
        {
            if (FFmpegKitConfig.getSession(ffmpegSessionId_) is not FFmpegSession session) return -1;
            var stats = session.getLastReceivedStatistics();
            if (stats is null) return 0;
            var fps = stats.getVideoFps();
            return fps > 0 ? stats.getVideoFrameNumber() / fps : stats.getTime() / 1000f;
        }
    }

    public override double Speed
    {
        get
        {
            if (FFmpegKitConfig.getSession(ffmpegSessionId_) is not FFmpegSession session) return -1.0;
            return session.getLastReceivedStatistics()?.getSpeed() ?? 0;
        }
    }

    public override int ReturnCode
    {
        get
        {
            var session = FFmpegKitConfig.getSession(ffmpegSessionId_);
            if (session is null) return 0;
            // A session that never started has no exit value; reading it as success would hide the failure.
            if (session.getState() == SessionState.FAILED) return FfmpegCommand.RETURN_CODE_NOT_LAUNCHED;
            return session.getReturnCode()?.getValue() ?? 0;
        }
    }

    public override void StopFfmpeg() => CancelSession();

    // The library's cancel interrupts ffmpeg, which finishes its files; the library kills it if that takes too long.
    public override bool RequestFinish() => CancelWithoutForgetting();

    public override bool Kill() => CancelWithoutForgetting();

    bool CancelWithoutForgetting()
    {
        var id = Interlocked.Read(ref ffmpegSessionId_);
        if (id == -1) return false;
        FfmpegKitNative.cancel_operation(id);
        return true;
    }

    public override void Dispose()
    {
        CancelSession();
        GC.SuppressFinalize(this);
    }

    void CancelSession()
    {
        if (ffmpegSessionId_ == -1) return;
        FfmpegKitNative.cancel_operation(ffmpegSessionId_);
        ffmpegSessionId_ = -1;
    }

    /// <summary>Routine: the folders of the given font files become the library's font folders.</summary>
    public static IEnumerator SetFontFiles(IEnumerable<string> files)
    {
        var folders = new List<string>();
        foreach (var file in files)
        {
            var local = file
                .Replace(FfmpegPath.PERSISTENT_DATA_PATH, Application.PersistentDataPath)
                .Replace(FfmpegPath.TEMPORARY_CACHE_PATH, Application.TemporaryCachePath);
            var path = local.Replace(FfmpegPath.STREAMING_ASSETS_PATH, Application.StreamingAssetsPath);
            if (path.Contains("://", StringComparison.Ordinal))
            {
                var copy = local.Replace(FfmpegPath.STREAMING_ASSETS_PATH, Application.TemporaryCachePath + "/Reelbridge_temp");
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                var fetch = WebRequest.Get(path);
                yield return fetch;
                File.WriteAllBytes(copy, fetch.Bytes);
                path = copy;
            }
            folders.Add(Path.GetDirectoryName(path) ?? "");
        }
        FFmpegKitConfig.setFontDirectoryList(AndroidApp.CurrentActivity, folders, null);
    }
}
