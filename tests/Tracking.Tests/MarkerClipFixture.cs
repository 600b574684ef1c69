/*
 * Makes a marker clip and its landmark recording in a temporary folder of its own, loads the
 * recording, and deletes the folder on disposal.
 */
using MotionSender;
using Orvane.Platform.Tracking;

namespace Tracking.Tests;

/// <summary>A short marker clip and its recording, made once for the tests that need one.</summary>
public sealed class MarkerClipFixture : IDisposable
{
    public const int WIDTH = 1280, HEIGHT = 720, FPS = 30;
    /// <summary>
    /// At 30 frames per second this gives a clip of 60 frames.
    /// </summary>
    public const double SECONDS = 2;

    public MarkerClipFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tracking-tests-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Folder);
        ClipPath = Path.Combine(Folder, "markers.mp4");
        RecordingPath = Path.Combine(Folder, "markers.landmarks.json");
        MarkerClip.Make(ClipPath, RecordingPath, WIDTH, HEIGHT, SECONDS, FPS);
        Recording = LandmarkRecording.Load(RecordingPath);
    }

    public string Folder { get; }
    public string ClipPath { get; }
    public string RecordingPath { get; }
    public LandmarkRecording Recording { get; }

    public void Dispose()
    {
        // An IOException is swallowed, so a file still in use does not fail the tests during
        // clean-up.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
