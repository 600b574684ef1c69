/*
 * Runs the app's tracking command as a child process and checks what it leaves behind: exit code,
 * error output, the landmark recording and the annotated video. Track starts the executable that
 * lies beside the test assembly and hands back the exit code with the error text; the tests then
 * load the JSON recording or decode the video with ffmpeg. Inputs come from the photographs in
 * PHOTOS, used directly or turned into short clips by ffmpeg, so both must be on the machine.
 * Files go to a temporary folder that is deleted when the test ends.
 */
using System.Diagnostics;
using Orvane.Platform.Processes;
using Orvane.Platform.Tracking;

namespace Integration.Tests.App;

/// <summary>`--track FILE` as a user runs it: the app over a photograph and a clip, the recording and the annotated video it writes.</summary>
public sealed class TrackCommandTests : IDisposable
{
    const string PHOTOS = "/usr/share/doc/opencv-doc/examples/data";
    readonly DirectoryInfo folder_ = Directory.CreateTempSubdirectory("orvane-track-");

    public void Dispose() => folder_.Delete(recursive: true);

    /// <summary>
    /// Both streams are read while the process runs, since a child that fills an unread pipe would
    /// block and never exit. The standard output is drained but not returned.
    /// </summary>
    static (int ExitCode, string Stderr) Track(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Reelbridge.App"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Killing the whole tree closes the write ends of the pipes, which lets the read of
            // stderr finish for the message below.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"--track did not end within 120 s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        return (process.ExitCode, stderr.Result);
    }

    [Fact]
    public void A_photograph_gives_one_frame_of_landmarks_and_a_video_with_the_skeleton()
    {
        var json = Path.Combine(folder_.FullName, "messi.json");
        var video = Path.Combine(folder_.FullName, "messi.mp4");
        var (code, stderr) = Track("--track", Path.Combine(PHOTOS, "messi5.jpg"), "--landmarks-out", json, "--annotated-out", video);
        Assert.True(code == 0, stderr);
        Assert.Contains("track: 1 frames, 1 with a pose (100 %), mean inference", stderr);
        var recording = LandmarkRecording.Load(json);
        Assert.Equal((548, 342), (recording.Width, recording.Height));
        var frame = Assert.Single(recording.Frames);
        Assert.Equal(PoseConnections.LANDMARK_COUNT, frame.Pose.Length);
        Assert.Equal(PoseConnections.LANDMARK_COUNT, frame.World.Length);
        // the nose of the footballer, about where it is in the picture
        Assert.InRange(frame.Pose[0][0] * 548, 226, 266);
        // Landmarks are stored as fractions of the picture, so they are scaled by its width and
        // height first: a y of 0.34 gives 0.34 * 342 = 116, inside the range.
        Assert.InRange(frame.Pose[0][1] * 342, 97, 137);
        // the video holds the picture with green bones drawn on it
        var (run, pixels) = ProgramRun.ToBytes("ffmpeg", ["-v", "error", "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"], 30_000);
        Assert.Equal(0, run.ExitCode);
        // Three bytes per pixel in rgb24: 548 * 342 * 3 = 562248 bytes is exactly one frame at the
        // photograph's own size.
        Assert.Equal(548 * 342 * 3, pixels.Length);
        var green = 0;
        // Steps pixel by pixel over red, green, blue. Strong green alone is not enough: white
        // (255, 255, 255) fails on red, while (0, 255, 0) counts.
        for (var i = 0; i < pixels.Length; i += 3)
            if (pixels[i + 1] > 200 && pixels[i] < 120 && pixels[i + 2] < 160) green++;
        Assert.True(green > 300, $"{green} bone pixels");
    }

    [Fact]
    public void A_clip_gives_a_frame_of_the_recording_per_video_frame_with_its_time()
    {
        var clip = Path.Combine(folder_.FullName, "clip.mp4");
        // Makes 1.5 s at 10 frames per second, so 15 frames. The picture gets 100 gray columns on
        // its left and the crop window slides over it by 60 pixels a second: x is 100 at the start
        // and 100 - 60 * 1.4 = 16 in the last frame, so the window stays inside the picture.
        var make = ProgramRun.ToEnd("ffmpeg", ["-v", "error", "-y", "-loop", "1", "-framerate", "10", "-t", "1.5", "-i", Path.Combine(PHOTOS, "basketball1.png"),
            "-vf", "pad=iw+100:ih:100:0:gray,crop=480:480:x='100-60*t':y=0", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip], 60_000);
        Assert.Equal(0, make.ExitCode);
        var json = Path.Combine(folder_.FullName, "clip.json");
        var (code, stderr) = Track("--track", clip, "--landmarks-out", json, "--tracker-parts", "pose");
        Assert.True(code == 0, stderr);
        var recording = LandmarkRecording.Load(json);
        Assert.Equal(10, recording.Fps, 3);
        Assert.Equal(15, recording.Frames.Count);
        Assert.All(recording.Frames, f => Assert.Equal(PoseConnections.LANDMARK_COUNT, f.Pose.Length));
        // Times count from zero, so the fifteenth frame lies at 14 / 10 = 1.4 s.
        Assert.Equal(1.4, recording.Frames[^1].Time, 3);
        Assert.Contains("track: 15 frames, 15 with a pose (100 %)", stderr);
        Assert.Contains("(pose)", stderr);
    }

    [Fact]
    public void A_video_turned_by_its_display_rotation_is_tracked_the_way_it_shows()
    {
        // a phone's portrait video: landscape pictures with a quarter-turn in the stream's display matrix
        var plain = Path.Combine(folder_.FullName, "plain.mp4");
        var turned = Path.Combine(folder_.FullName, "turned.mp4");
        Assert.Equal(0, ProgramRun.ToEnd("ffmpeg", ["-v", "error", "-y", "-loop", "1", "-framerate", "10", "-t", "0.5", "-i", Path.Combine(PHOTOS, "basketball1.png"),
            "-c:v", "libx264", "-pix_fmt", "yuv420p", plain], 60_000).ExitCode);
        // The stream is copied, not encoded again, so the pictures stay landscape and the
        // quarter-turn exists only as metadata.
        Assert.Equal(0, ProgramRun.ToEnd("ffmpeg", ["-v", "error", "-y", "-i", plain, "-c", "copy", "-metadata:s:v:0", "rotate=90", turned], 60_000).ExitCode);
        var json = Path.Combine(folder_.FullName, "turned.json");
        var (code, stderr) = Track("--track", turned, "--landmarks-out", json, "--tracker-parts", "pose");
        Assert.True(code == 0, stderr);
        var recording = LandmarkRecording.Load(json);
        // Width and height are swapped against the coded 640 by 480, which shows that the turn was
        // applied before the size was recorded.
        Assert.Equal((480, 640), (recording.Width, recording.Height));
        Assert.All(recording.Frames, f => Assert.Equal(PoseConnections.LANDMARK_COUNT, f.Pose.Length));
    }

    [Theory]
    [InlineData("models")]
    [InlineData("picture")]
    public void A_missing_model_or_a_file_that_is_no_picture_is_one_clear_error(string what)
    {
        var empty = Directory.CreateDirectory(Path.Combine(folder_.FullName, "no-models")).FullName;
        var text = Path.Combine(folder_.FullName, "notes.txt");
        File.WriteAllText(text, "not a picture");
        // The models case pairs a good photograph with an empty model folder; the picture case
        // keeps the default models and passes a text file.
        var (code, stderr) = what == "models"
            ? Track("--track", Path.Combine(PHOTOS, "messi5.jpg"), "--models", empty)
            : Track("--track", text);
        Assert.Equal(1, code);
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails the
        // test as well.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --track: ", line);
        Assert.Contains(what == "models" ? "pose_detection.tflite" : "notes.txt", line);
    }
}
