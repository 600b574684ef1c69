using System.Collections;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Ffmpegkit;
using Orvane.Platform.GlNative;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>
/// Android: ffprobe through the library, packed inputs copied out of the application package first, the
/// clock from the running session, and frames uploaded through "glNative" on OpenGL ES 3.
/// </summary>
public abstract class FfmpegPlayerImpAndroidBase : FfmpegPlayerImpFifoBase
{
    // Matched by name: the per-frame texture command lives in a package part built on this one.
    const string PER_FRAME_COMMAND_TYPE = "FfmpegGetTexturePerFrameCommand";

    TextReader? reader_;
    long probeSessionId_ = -1;
    string options_ = "";
    readonly FfmpegPlayerCommand playerCommand_;
    float startTime_;
    readonly Dictionary<Texture, int> openGLIds_ = new();
    // Chosen once per run (the readers lay their frames out for it): "glNative" or the engine's texture upload.
    readonly bool nativeUpload_;

    /// <summary>
    /// Takes the "glNative" path on any graphics device, not only on OpenGL ES 3 (the desktop stand-in
    /// uploads into any engine texture), so that path can be exercised off a phone. Read when a run starts.
    /// </summary>
    public static bool NativeUploadOnAnyDevice { get; set; }

    protected FfmpegPlayerImpAndroidBase(FfmpegPlayerCommand playerCommand, FifoKind fifoKind) : base(playerCommand, fifoKind)
    {
        playerCommand_ = playerCommand;
        nativeUpload_ = !TypeNames.IsOrDerivesFrom(playerCommand, PER_FRAME_COMMAND_TYPE)
            && (Graphics.DeviceType == GraphicsDeviceType.OpenGLES3 || NativeUploadOnAnyDevice);
    }

    public override IEnumerator OpenFfprobeReaderCoroutine(string inputPathAll)
    {
        var path = inputPathAll;
        if (IsInStreamingAssets(path))
        {
            yield return playerCommand_.StreamingAssetsCopyPath(path);
            path = playerCommand_.PathInStreamingAssetsCopy;
        }
        // Run beside the frame loop, so a stalled input does not freeze it; bounded by the player's probe time-out.
        var session = FFprobeKit.executeAsync("-i " + FfmpegOptionText.QuotePath(path) + " -show_streams");
        probeSessionId_ = session.getSessionId();
        var probing = System.Diagnostics.Stopwatch.StartNew();
        while (session.isRunning())
        {
            if (probing.Elapsed.TotalSeconds > playerCommand_.ProbeTimeout)
            {
                CancelFfprobe();
                throw new TimeoutException($"ffprobe did not finish within {playerCommand_.ProbeTimeout} s on \"{path}\"; the player does not start");
            }
            yield return null;
        }
        probeSessionId_ = -1;
        var output = session.getOutput();
        if (string.IsNullOrEmpty(output))
            throw new InvalidOperationException($"ffprobe printed nothing for \"{path}\"; the player does not start");
        reader_ = new StringReader(output);
    }

    /// <summary>Kills the probe's ffprobe session if it still runs.</summary>
    public override void CancelFfprobe()
    {
        var id = Interlocked.Exchange(ref probeSessionId_, -1);
        if (id == -1) return;
        FfmpegKitNative.set_force_stop_flag(id);
        FfmpegKitNative.cancel_operation(id);
    }

    public override TextReader OpenFfprobeReader(string inputPathAll) =>
        reader_ ?? throw new InvalidOperationException("the probe has not run");

    public override void CloseFfprobeReader()
    {
        if (reader_ is null) return;
        reader_.ReadToEnd();
        reader_.Dispose();
        reader_ = null;
    }

    public override IEnumerator BuildBeginOptionsCoroutine(string path)
    {
        var input = path;
        if (IsInStreamingAssets(path))
        {
            if (string.IsNullOrEmpty(playerCommand_.PathInStreamingAssetsCopy)) yield return playerCommand_.StreamingAssetsCopyPath(path);
            input = playerCommand_.PathInStreamingAssetsCopy;
        }
        options_ = " -i " + FfmpegOptionText.QuotePath(input) + " ";
    }

    public override string BuildBeginOptions(string path) => options_;

    public override bool IsGetTimeFromImp => true;

    /// <summary>Seconds of media the session has processed plus the seek position; -1 while there is no session.</summary>
    public override float Time
    {
        get
        {
            var sessionTime = playerCommand_.CommandImp?.Time ?? -1;
            return sessionTime < 0 ? -1 : sessionTime + startTime_;
        }
    }

    public override float StartTime
    {
        get => startTime_;
        set => startTime_ = value;
    }

    /// <summary>"glNative" takes frames bottom row first.</summary>
    protected override bool YuvFramesTopRowFirst => !nativeUpload_;

    public override void WriteTexture(Texture texture, byte[] data, int width, int height)
    {
        if (!nativeUpload_)
        {
            base.WriteTexture(texture, data, width, height);
            return;
        }
        if (!openGLIds_.TryGetValue(texture, out var id))
        {
            id = GlNativeLibrary.openGLSetupNativeTextureRender(texture.GetNativeTexturePtr(), width, height);
            openGLIds_.Add(texture, id);
        }
        unsafe
        {
            fixed (byte* bytes = data) GlNativeLibrary.openGLCopyBuffer(id, (IntPtr)bytes);
        }
        Graphics.IssuePluginEvent(GlNativeLibrary.openGLGetRenderEventFunc(), id);
    }

    public override void WriteYuvTexture(Texture texture, byte[] data, int width, int height, YuvMatrix matrix)
    {
        if (!nativeUpload_)
        {
            base.WriteYuvTexture(texture, data, width, height, matrix);
            return;
        }
        if (!openGLIds_.TryGetValue(texture, out var id))
        {
            id = GlNativeLibrary.openGLSetupNativeYuvTextureRender(texture.GetNativeTexturePtr(), width, height, matrix == YuvMatrix.Bt709 ? 709 : 601);
            openGLIds_.Add(texture, id);
        }
        unsafe
        {
            fixed (byte* bytes = data) GlNativeLibrary.openGLCopyBuffer(id, (IntPtr)bytes);
        }
        Graphics.IssuePluginEvent(GlNativeLibrary.openGLGetRenderEventFunc(), id);
    }

    public override void Clean()
    {
        foreach (var id in openGLIds_.Values) GlNativeLibrary.openGLFinishNativeTextureRender(id);
        openGLIds_.Clear();
    }

    static bool IsInStreamingAssets(string path) =>
        path.StartsWith(Application.StreamingAssetsPath, StringComparison.Ordinal)
        || path.Contains(Reelbridge.Command.FfmpegPath.STREAMING_ASSETS_PATH, StringComparison.Ordinal);
}
