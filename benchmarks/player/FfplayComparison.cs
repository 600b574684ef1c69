namespace PlayerBench;

/// <summary>
/// The app's player demo and the ffplay program playing the same clip in a window of the same size, under an
/// X server of the bench's own: CPU seconds of the whole process tree per media second, its peak memory and
/// the time to the first picture on the screen. Each side runs a few rounds, taking turns, for the medians.
/// </summary>
static class FfplayComparison
{
    public const int WIDTH = 1280, HEIGHT = 720;
    // The demo's picture in its window: the 16:9 clip fitted into the 980x540 movie box of its 1280x720 canvas.
    public const int PICTURE_WIDTH = 960, PICTURE_HEIGHT = 540;
    // ffplay's window is the picture's size, at the screen's top left, so both draw the same pixels. The square lies
    // inside ffplay's picture and at the centre of the demo's movie, which sits a little below the window's centre.
    const int WATCH_X = WIDTH / 2 - 32, WATCH_Y = 392;

    public sealed record Figures(double CpuPerMediaSecond, double PeakRssMb, double FirstFrameMs);

    public static Figures Ffplay(XvfbDisplay display, string clip, double mediaSeconds) =>
        Measure(display, "ffplay", new[] { "-hide_banner", "-loglevel", "error", "-nostats", "-autoexit", "-x", $"{PICTURE_WIDTH}", "-y", $"{PICTURE_HEIGHT}", "-left", "0", "-top", "0", clip },
            // No sound device here: SDL's dummy output takes the samples at the pace of a real one.
            new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "dummy" }, mediaSeconds);

    public static Figures App(XvfbDisplay display, string app, string clip, double mediaSeconds, string pipePixelFormat)
    {
        var dataRoot = Path.Combine(Path.GetTempPath(), "reelbridge-player-bench", "data");
        return Measure(display, app, new[] { "--data-root", dataRoot, "--demo", "player", "--media", clip, "--play-once", "--pipe-pixel-format", pipePixelFormat,
            "--seconds", $"{mediaSeconds + 30}" }, new Dictionary<string, string>(), mediaSeconds);
    }

    static Figures Measure(XvfbDisplay display, string program, string[] args, Dictionary<string, string> environment, double mediaSeconds)
    {
        environment["DISPLAY"] = display.Name;
        using var watch = new FirstFrameWatch(display.Name, WATCH_X, WATCH_Y);
        var run = ProcessTreeMeter.Run(program, args, environment, mediaSeconds + 60, watch.PlayerStarted);
        if (double.IsNaN(watch.FirstFrameMs)) Console.Error.WriteLine($"{Path.GetFileName(program)}: the picture never showed in the watched square ({watch.Seen})");
        return new Figures(run.CpuSeconds / mediaSeconds, run.PeakRssMb, watch.FirstFrameMs);
    }
}
