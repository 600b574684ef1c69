using System.Diagnostics;

namespace PlayerBench;

/// <summary>
/// Watches a small square of the screen (ffmpeg grabbing it from the X server a hundred times a second) for the
/// clip's picture: its centre is a sharp pattern, while before it the screen is black (the player that opens its
/// window with the picture) or the app's dark, flat UI. The same watch serves both players.
/// </summary>
sealed class FirstFrameWatch : IDisposable
{
    const int SIZE = 64;
    // Darkest and brightest levels of the square differ this much in the clip, never on a flat UI.
    const int PICTURE_CONTRAST = 100;

    readonly Process grabber_;
    readonly Thread reader_;
    readonly Stopwatch clock_ = Stopwatch.StartNew();
    readonly ManualResetEventSlim grabbing_ = new();
    double startedAt_ = double.NaN, seenAt_ = double.NaN;
    int grabs_, bestContrast_;

    /// <summary>Starts grabbing the square whose top-left corner is at (x, y) of the display (each grab as it is taken: no frames made up to fill a rate).</summary>
    public FirstFrameWatch(string display, int x, int y)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-f", "x11grab", "-framerate", "100", "-video_size", $"{SIZE}x{SIZE}",
                     "-i", $"{display}+{x},{y}", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "gray", "-" })
            info.ArgumentList.Add(a);
        grabber_ = Process.Start(info)!;
        _ = grabber_.StandardError.ReadToEndAsync();
        reader_ = new Thread(Read) { Name = "bench first-frame watch", IsBackground = true };
        reader_.Start();
        if (!grabbing_.Wait(10_000)) throw new TimeoutException("the screen grabber gave no picture within 10 s");
    }

    /// <summary>What the watch saw, for a report when the picture never showed.</summary>
    public string Seen => $"{grabs_} grabs, highest contrast {bestContrast_}";

    /// <summary>Marks the moment the player was started.</summary>
    public void PlayerStarted() => Volatile.Write(ref startedAt_, clock_.Elapsed.TotalMilliseconds);

    /// <summary>Milliseconds from the start of the player to the first grab showing the picture; NaN if none did.</summary>
    public double FirstFrameMs => Volatile.Read(ref seenAt_) - Volatile.Read(ref startedAt_);

    void Read()
    {
        var frame = new byte[SIZE * SIZE];
        var stream = grabber_.StandardOutput.BaseStream;
        while (true)
        {
            var got = 0;
            while (got < frame.Length)
            {
                var n = stream.Read(frame, got, frame.Length - got);
                if (n <= 0) return;
                got += n;
            }
            grabbing_.Set();
            grabs_++;
            bestContrast_ = Math.Max(bestContrast_, frame.Max() - frame.Min());
            if (double.IsNaN(Volatile.Read(ref startedAt_)) || !double.IsNaN(seenAt_)) continue;
            if (frame.Max() - frame.Min() >= PICTURE_CONTRAST) Volatile.Write(ref seenAt_, clock_.Elapsed.TotalMilliseconds);
        }
    }

    public void Dispose()
    {
        if (!grabber_.HasExited) grabber_.Kill();
        grabber_.WaitForExit(5000);
        reader_.Join(5000);
        grabber_.Dispose();
    }
}
