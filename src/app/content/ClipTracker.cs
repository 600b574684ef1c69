using System.Diagnostics;
using System.Text.Json;
using Orvane.Platform.Processes;
using Orvane.Platform.Tracking;

namespace Reelbridge.App.Content;

/// <summary>
/// Tracks a whole video file offline into a landmark recording: ffmpeg decodes it at a fixed rate into raw RGBA frames
/// (rows bottom first, as the tracker takes them; no shell, bounded), each frame goes through the inference provider in
/// order, and every frame gets its result (a frame where no body was found keeps an empty pose).
/// </summary>
public static class ClipTracker
{
    /// <summary>Frames a second of the recording.</summary>
    public const int FPS = 30;

    // A class clip is about a minute; ten minutes is a stuck decoder.
    const int TIMEOUT_MS = 600_000;

    /// <summary>The recording of what the provider finds in the clip.</summary>
    /// <exception cref="InvalidOperationException">ffprobe or ffmpeg could not read the clip (their message included).</exception>
    public static LandmarkRecording Track(string clip, IInferenceProvider provider)
    {
        var (width, height) = PictureSize(clip);
        var recording = new LandmarkRecording { Fps = FPS, Width = width, Height = height };
        var started = Stopwatch.StartNew();
        var run = ProgramRun.ReadingOutput("ffmpeg",
            ["-nostdin", "-hide_banner", "-loglevel", "error", "-i", clip, "-an", "-vf", $"fps={FPS},vflip", "-pix_fmt", "rgba", "-f", "rawvideo", "-"],
            stream =>
            {
                var frame = new TrackingFrame(new byte[width * height * 4], width, height);
                while (stream.ReadAtLeast(frame.Pixels, frame.Pixels.Length, throwOnEndOfStream: false) == frame.Pixels.Length)
                {
                    frame.SourceTime = recording.Frames.Count / (double)FPS;
                    frame.Number = recording.Frames.Count;
                    recording.Frames.Add(Recorded(provider.Process(frame)));
                }
            }, TIMEOUT_MS);
        if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not decode \"{clip}\" (exit code {run.ExitCode}): {run.Errors}");
        if (recording.Frames.Count == 0) throw new InvalidOperationException($"\"{clip}\" has no picture to track");
        Console.Error.WriteLine($"[prepare] tracked {recording.Frames.Count} frames of \"{clip}\" with the {provider.Name} tracker in {started.Elapsed.TotalSeconds:0.0} s;"
            + $" a body in {100.0 * recording.Frames.Count(HasBody) / recording.Frames.Count:0.#} % of them");
        return recording;
    }

    /// <summary>Whether the tracker found a body in the frame: some landmark seen.</summary>
    public static bool HasBody(RecordedFrame frame) => frame.Pose.Any(l => l[3] >= 0.5f);

    static RecordedFrame Recorded(TrackingResult result) => new()
    {
        Pose = result.PoseLandmarks?.Landmark.Select(l => new[] { l.X, l.Y, l.Z, l.Visibility, l.Presence }).ToArray() ?? [],
        World = result.PoseWorldLandmarks?.Landmark.Select(l => new[] { l.X, l.Y, l.Z, l.Visibility, l.Presence }).ToArray() ?? [],
    };

    static (int Width, int Height) PictureSize(string clip)
    {
        var (run, output) = ProgramRun.ToBytes("ffprobe",
            ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "json", clip], TIMEOUT_MS);
        if (run.ExitCode != 0) throw new InvalidOperationException($"ffprobe could not read \"{clip}\" (exit code {run.ExitCode}): {run.Errors}");
        var streams = JsonDocument.Parse(output).RootElement.GetProperty("streams");
        if (streams.GetArrayLength() == 0) throw new InvalidOperationException($"\"{clip}\" has no video stream");
        var s = streams[0];
        return (s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32());
    }
}
