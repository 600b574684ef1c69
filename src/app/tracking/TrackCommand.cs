using System.Diagnostics;
using Orvane.Platform.Processes;
using Orvane.Platform.Tracking;
using Orvane.Tracking.Models;
using Orvane.Tracking.Pipeline;

namespace Reelbridge.App.Tracking;

/// <summary>
/// `--track FILE`: runs the tracker over every frame of a video (or the one of a picture) without the engine,
/// writes the landmark recording and the annotated video when asked, shows a progress line and ends with a
/// summary. This is how class content is made from a dance video.
/// </summary>
internal static class TrackCommand
{
    // a decode that ends never is killed: generous per frame (heavy models on a slow machine), bounded in all
    const int BASE_TIMEOUT_MS = 120_000, TIMEOUT_PER_FRAME_MS = 2_000;
    const int UNKNOWN_LENGTH_TIMEOUT_MS = 12 * 3600 * 1000;
    const double STILL_SECONDS = 1;

    /// <summary>Runs the command; the process exit code.</summary>
    public static int Run(AppOptions options)
    {
        var file = options.TrackFile!;
        try
        {
            if (!File.Exists(file)) throw new FileNotFoundException($"\"{file}\" does not exist");
            var media = TrackedMedia.Probe(file);
            var factory = TrackingModule.Factory(options);
            var settings = media.IsStill ? factory.Settings.ForStillImages() : factory.Settings;
            using var provider = factory.Create(InferenceMode.CPU, settings);
            var summary = Track(file, media, provider, options.LandmarksOut, options.AnnotatedOut);
            Console.Error.WriteLine(summary);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ModelFileException or TimeoutException
                                      or ChildProcessStartException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: --track: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    /// <summary>
    /// Tracks a video into a landmark recording with the tracker the options set up (the defaults: the holistic models
    /// of the set-up's folder), as `--track FILE --landmarks-out F` does; the summary line. The pack step's reference motions.
    /// </summary>
    /// <exception cref="InvalidDataException">the file gives no frames, or ffmpeg could not decode it.</exception>
    /// <exception cref="ModelFileException">a model is missing or damaged.</exception>
    public static string Record(string file, string landmarksOut, AppOptions options)
    {
        var media = TrackedMedia.Probe(file);
        var factory = TrackingModule.Factory(options);
        using var provider = factory.Create(InferenceMode.CPU, factory.Settings);
        return Track(file, media, provider, landmarksOut, null);
    }

    static string Track(string file, TrackedMedia media, HolisticInferenceProvider provider, string? landmarksOut, string? annotatedOut)
    {
        int width = media.Width, height = media.Height, size = width * height * 4;
        var recording = new LandmarkRecording { Fps = media.Fps, Width = width, Height = height };
        using var video = annotatedOut is null ? null : new AnnotatedVideoWriter(annotatedOut, width, height, media.Fps);
        long frames = 0, withPose = 0;
        double inferenceMs = 0;
        var progress = new ProgressLine(media.FrameCount);
        var timeout = media.FrameCount > 0 ? (int)Math.Min(int.MaxValue, BASE_TIMEOUT_MS + media.FrameCount * TIMEOUT_PER_FRAME_MS) : UNKNOWN_LENGTH_TIMEOUT_MS;
        // scale: every frame the probed size, even where the stream's size changes; vflip: the tracker takes rows
        // bottom first, as frames from the engine's textures come
        var run = ProgramRun.ReadingOutput("ffmpeg",
            ["-v", "error", "-nostdin", "-i", file, "-map", "0:v:0", "-vf", $"scale={width}:{height},vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"],
            stream =>
            {
                var pixels = new byte[size];
                while (stream.ReadAtLeast(pixels, size, throwOnEndOfStream: false) == size)
                {
                    var time = frames / media.Fps;
                    var started = Stopwatch.GetTimestamp();
                    var result = provider.Process(new TrackingFrame(pixels, width, height, time, frames) { TakenTicks = started });
                    inferenceMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    frames++;
                    if (result.PoseLandmarks is not null) withPose++;
                    recording.Frames.Add(Record(result, time));
                    if (video is not null)
                    {
                        LandmarkPainter.Draw(new RgbaImage(pixels, width, height), result);
                        // a picture becomes a one-second video, so players show it
                        var copies = media.IsStill ? (int)Math.Max(1, Math.Round(media.Fps * STILL_SECONDS)) : 1;
                        for (var i = 0; i < copies; i++) video.Write(pixels, size);
                    }
                    progress.Update(frames, withPose, inferenceMs / frames);
                }
            }, timeout);
        progress.End();
        if (run.ExitCode != 0) throw new InvalidDataException($"ffmpeg could not decode \"{file}\" (exit code {run.ExitCode}): {run.Errors}");
        if (frames == 0) throw new InvalidDataException($"\"{file}\" gave no frames");
        var written = new List<string>();
        if (landmarksOut is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(landmarksOut))!);
            recording.Save(landmarksOut);
            written.Add($"landmarks written to {landmarksOut}");
        }
        if (video is not null)
        {
            video.Finish();
            written.Add($"annotated video written to {annotatedOut}");
        }
        var share = 100.0 * withPose / frames;
        return $"track: {frames} frames, {withPose} with a pose ({share:0} %), mean inference {inferenceMs / frames:0.0} ms a frame ({provider.Name})"
               + (written.Count > 0 ? "; " + string.Join("; ", written) : "");
    }

    static RecordedFrame Record(TrackingResult result, double time) => new()
    {
        Time = time,
        Pose = result.PoseLandmarks?.Landmark.Select(l => new[] { l.X, l.Y, l.Z, l.Visibility, l.Presence }).ToArray() ?? Array.Empty<float[]>(),
        World = result.PoseWorldLandmarks?.Landmark.Select(l => new[] { l.X, l.Y, l.Z, l.Visibility, l.Presence }).ToArray() ?? Array.Empty<float[]>(),
    };
}
