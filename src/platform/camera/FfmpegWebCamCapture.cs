using Orvane;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Camera;

/// <summary>
/// A camera's frames from an ffmpeg child (started through the child-process edge, no shell): a real v4l2 device, or a virtual camera (a clip in a
/// loop or a lavfi source) at the device's rate. A reader thread copies each whole RGBA frame from the
/// child's standard output into the latest-frame slot; standard error is kept for the failure message.
/// Dispose kills the child, joins both threads and reaps it.
/// </summary>
public sealed class FfmpegWebCamCapture : IWebCamCapture
{
    // A killed child closes its pipes at once; this only bounds a reader stuck in a broken pipe.
    const int JOIN_TIMEOUT_MS = 3000;
    const int KEPT_ERROR_LINES = 8;

    static int live_;

    readonly ChildProcess process_;
    readonly Thread reader_;
    readonly Thread errors_;
    readonly LatestFrameSlot slot_;
    readonly Queue<string> errorLines_ = new();
    readonly string name_;
    volatile bool stopping_;
    volatile string? failure_;
    int disposed_;

    FfmpegWebCamCapture(CameraDeviceSettings device, int width, int height, int fps, LatestFrameSlot slot)
    {
        slot_ = slot;
        name_ = device.Name;
        try
        {
            process_ = ChildProcess.Start(new ChildProcessStart
            {
                Program = "ffmpeg",
                Arguments = CameraArguments.For(device, width, height, fps),
                Redirect = ChildStreams.Output | ChildStreams.Error,
            });
        }
        catch (ChildProcessStartException e)
        {
            throw new InvalidOperationException($"camera \"{device.Name}\": ffmpeg could not be started ({e.Message})", e);
        }
        Interlocked.Increment(ref live_);
        reader_ = new Thread(ReadFrames) { Name = $"camera {device.Name} frames", IsBackground = true };
        errors_ = new Thread(ReadErrors) { Name = $"camera {device.Name} stderr", IsBackground = true };
        reader_.Start();
        errors_.Start();
    }

    /// <summary>Starts a capture; the <see cref="WebCamCaptureFactory"/> of the platform.</summary>
    public static IWebCamCapture Start(CameraDeviceSettings device, int width, int height, int fps, LatestFrameSlot slot) =>
        new FfmpegWebCamCapture(device, width, height, fps, slot);

    /// <summary>Makes every <see cref="WebCamTexture"/> capture through ffmpeg.</summary>
    public static void Install() => WebCamTexture.CaptureFactory = Start;

    /// <summary>Captures whose child has not been reaped yet (any thread).</summary>
    public static int LiveCount => Volatile.Read(ref live_);

    /// <inheritdoc />
    public string? Failure => failure_;

    void ReadFrames()
    {
        try
        {
            var stdout = process_.StandardOutput.BaseStream;
            while (!stopping_)
            {
                var frame = slot_.BeginWrite();
                var got = stdout.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false);
                if (got < frame.Length) break;
                slot_.Publish();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopping_) failure_ = $"reading frames failed: {e.Message}";
        }
        catch (Exception e)
        {
            failure_ = $"frame reader ended: {e.Message}";
        }
        if (stopping_ || failure_ is not null) return;
        // The child ended by itself: its last error lines say why.
        errors_.Join(JOIN_TIMEOUT_MS);
        string detail;
        lock (errorLines_) detail = errorLines_.Count > 0 ? string.Join(" | ", errorLines_) : "no message";
        failure_ = $"ffmpeg ended ({detail})";
    }

    void ReadErrors()
    {
        try
        {
            string? line;
            while ((line = process_.StandardError.ReadLine()) is not null)
                lock (errorLines_)
                {
                    errorLines_.Enqueue(line);
                    while (errorLines_.Count > KEPT_ERROR_LINES) errorLines_.Dequeue();
                }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The pipe closed under the reader at stop.
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed_, 1) != 0) return;
        stopping_ = true;
        // Nothing to finish: frames go to this process only.
        process_.Kill();
        if (!reader_.Join(JOIN_TIMEOUT_MS)) Log.Error($"camera \"{name_}\": the frame reader did not end in time");
        if (!errors_.Join(JOIN_TIMEOUT_MS)) Log.Error($"camera \"{name_}\": the error reader did not end in time");
        if (!process_.WaitForExit(JOIN_TIMEOUT_MS)) Log.Error($"camera \"{name_}\": ffmpeg did not end after the kill");
        process_.Dispose();
        Interlocked.Decrement(ref live_);
    }
}
