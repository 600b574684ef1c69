using Motion.Sender;
using Orvane.Platform.Tracking;

namespace AotDll.Tests.Tracking;

/// <summary>A short marker clip and its recording, made once per test run for the tests that need one.</summary>
public sealed class MarkerClipFixture
{
    public const int WIDTH = 1280, HEIGHT = 720, FPS = 30;
    public const double SECONDS = 2;

    static readonly Lazy<MarkerClipFixture> shared_ = new(Make);

    /// <summary>The run's clip (xunit makes one of these per test class; they all share the files).</summary>
    public MarkerClipFixture() : this(shared_.Value) { }

    MarkerClipFixture(MarkerClipFixture shared)
    {
        Folder = shared.Folder;
        ClipPath = shared.ClipPath;
        RecordingPath = shared.RecordingPath;
        Recording = shared.Recording;
    }

    MarkerClipFixture(string folder, string clip, string recording)
    {
        Folder = folder;
        ClipPath = clip;
        RecordingPath = recording;
        Recording = LandmarkRecording.Load(recording);
    }

    static MarkerClipFixture Make()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tracking-tests-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var clip = Path.Combine(folder, "markers.mp4");
        var recording = Path.Combine(folder, "markers.landmarks.json");
        MarkerClip.Make(clip, recording, WIDTH, HEIGHT, SECONDS, FPS);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return new MarkerClipFixture(folder, clip, recording);
    }

    public string Folder { get; }
    public string ClipPath { get; }
    public string RecordingPath { get; }
    public LandmarkRecording Recording { get; }
}
