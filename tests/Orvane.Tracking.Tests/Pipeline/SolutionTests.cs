/*
 * Runs the holistic tracking solution end to end on a still photo, with real model files and a
 * test host that steps the engine. A test registers a provider factory, or none, then builds a
 * tracker object and steps the host until a frame, a result or an error line appears. It then
 * destroys the tracker and steps once more before the next tracker or the final checks. The
 * registered factory and the live counters are static and shared between tests, which is why
 * Dispose clears the registration and why counts are compared with a baseline.
 */
using Orvane;
using Orvane.Platform.Tracking;
using Orvane.Testing;
using Orvane.Tracking.Models;
using Orvane.Tracking.Pipeline;
using Orvane.Tracking.Runtime;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>The holistic provider inside the platform's tracking solution, as the app registers it.</summary>
[Collection("Engine")]
public sealed class SolutionTests : IDisposable
{
    const int CYCLES = 20;
    /// <summary>
    /// Upper limit for one wait, model loading included; RunUntil returns as soon as its condition
    /// holds.
    /// </summary>
    const double TIMEOUT_S = 60;
    static readonly RgbaImage photo_ = Photos.Frames("basketball1.png", 640, 480)[0];

    /// <summary>
    /// xUnit calls this after each test, so no factory is carried over into the next one.
    /// </summary>
    public void Dispose() => InferenceProviders.RegisterHolistic(null);

    /// <summary>
    /// Adds the picture source and the bootstrap with its mode first and the solution last, so both
    /// are set up by the time the solution exists.
    /// </summary>
    static (SceneObject, HolisticTrackingSolution) Tracker(InferenceMode mode = InferenceMode.CPU)
    {
        var tracker = new SceneObject("Tracker");
        tracker.AddComponent<PhotoSource>().Picture = photo_;
        tracker.AddComponent<PhotoBootstrap>().Mode = mode;
        // the default provider kind: nothing to set
        return (tracker, tracker.AddComponent<HolisticTrackingSolution>());
    }

    [Fact]
    public void Twenty_starts_and_stops_leave_no_thread_no_provider_and_no_session()
    {
        using var host = TestHost.Start();
        new HolisticProviderFactory(new ModelStore(), new HolisticSettings { Parts = TrackerParts.PoseAndHands }).Register();
        // Baselines are taken before the first cycle, so whatever is alive already is not counted
        // as a leak.
        var providers = HolisticInferenceProvider.LiveProviders;
        var sessions = ModelSession.LiveCount;
        var textures = Graphics.LiveTextureCount;
        var poses = 0;
        for (var i = 0; i < CYCLES; i++)
        {
            var (tracker, solution) = Tracker();
            // The atomic increment keeps the count right whichever thread raises the event.
            solution.OutputReceived += r => { if (r.PoseLandmarks is not null) Interlocked.Increment(ref poses); };
            // Waiting for two frames makes sure each cycle stops a solution that was really
            // working, not one still loading.
            Assert.True(host.RunUntil(() => solution.FramesProcessed >= 2, TIMEOUT_S), $"cycle {i}: no frame processed");
            Assert.Equal("pose and hands", solution.Provider!.Name);
            SceneObject.Destroy(tracker);
            host.Step();
        }
        Assert.Equal(0, HolisticTrackingSolution.LiveWorkers);
        Assert.Equal(providers, HolisticInferenceProvider.LiveProviders);
        // other test classes may hold sessions of their own meanwhile, never ours
        Assert.True(host.RunUntil(() => ModelSession.LiveCount <= sessions, 10), $"{ModelSession.LiveCount - sessions} sessions left");
        Assert.Equal(textures, Graphics.LiveTextureCount);
        // Twenty cycles of at least two frames each must give at least 40 results with a pose.
        Assert.True(poses >= 2 * CYCLES, $"{poses} poses");
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void Gpu_inference_runs_on_the_processor_and_says_so_at_most_once()
    {
        using var host = TestHost.Start();
        new HolisticProviderFactory(new ModelStore(), new HolisticSettings { Parts = TrackerParts.Pose }).Register();
        TrackingResult? last = null;
        // Two trackers in a row, so a notice written at every start would show up as two lines.
        for (var i = 0; i < 2; i++)
        {
            var (tracker, solution) = Tracker(InferenceMode.GPU);
            solution.OutputReceived += r => last = r;
            Assert.True(host.RunUntil(() => solution.FramesProcessed >= 1, TIMEOUT_S));
            SceneObject.Destroy(tracker);
            host.Step();
        }
        // A pose must still arrive although GPU mode was asked for.
        Assert.NotNull(last!.PoseLandmarks);
        // the notice is once per process: another test may have had it already, but never twice
        Assert.True(host.Lines(LogKind.Warning).Count(l => l.Contains("CPU", StringComparison.OrdinalIgnoreCase)) <= 1);
    }

    [Fact]
    public void A_missing_model_stops_the_solution_with_one_line_naming_it_and_the_main_thread_runs_on()
    {
        // The solution gets its own model folder, a temporary copy lacking one file, so the real
        // models stay untouched.
        using var host = TestHost.Start();
        var folder = Directory.CreateTempSubdirectory("orvane-models-");
        try
        {
            // every model but the hand landmarks
            foreach (var f in Directory.GetFiles(new ModelStore().Folder, "*.tflite"))
                if (Path.GetFileName(f) != HolisticModels.HAND_LANDMARKS) File.Copy(f, Path.Combine(folder.FullName, Path.GetFileName(f)));
            new HolisticProviderFactory(new ModelStore(folder.FullName), new HolisticSettings()).Register();
            var (tracker, solution) = Tracker();
            Assert.True(host.RunUntil(() => host.Lines(LogKind.Error).Any(), TIMEOUT_S));
            // One more step before the skipped count is read, so that the failure has been taken
            // in and the count should stand still from here.
            host.Step();
            // frames wait while the models load; once the provider failed none is counted any more
            var skipped = solution.FramesSkipped;
            host.Step(10);
            // Checked only after ten further steps, so an error repeated every frame would fail
            // here.
            var error = Assert.Single(host.Lines(LogKind.Error));
            Assert.Contains(HolisticModels.HAND_LANDMARKS, error);
            Assert.Equal(0, solution.FramesProcessed);
            Assert.Equal(skipped, solution.FramesSkipped);
            SceneObject.Destroy(tracker);
            host.Step();
            Assert.Equal(0, HolisticTrackingSolution.LiveWorkers);
        }
        finally
        {
            // Runs even when an assertion fails, so no copied models stay on the disk.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_still_image_source_gives_the_landmarks_of_its_picture_the_right_way_up()
    {
        using var host = TestHost.Start();
        new HolisticProviderFactory(new ModelStore(), new HolisticSettings { Parts = TrackerParts.Pose }).Register();
        var tracker = new SceneObject("Tracker");
        // the engine's texture holds rows bottom first, as every source's frames do
        var texture = new Texture2D(photo_.Width, photo_.Height);
        texture.LoadRawTextureData(photo_.Pixels);
        texture.Apply();
        tracker.AddComponent<StaticImageSource>().image = texture;
        tracker.AddComponent<PhotoBootstrap>();
        var solution = tracker.AddComponent<HolisticTrackingSolution>();
        TrackingResult? result = null;
        solution.OutputReceived += r => result = r;
        Assert.True(host.RunUntil(() => result is not null, TIMEOUT_S));
        host.Step(5);
        // The picture never changes, so five more steps must not lead to a second processed frame.
        Assert.Equal(1, solution.FramesProcessed);
        // the man's nose is near the top of the picture, his ankles near the bottom
        var pose = result!.PoseLandmarks!.Landmark;
        // Landmark Y is a fraction of the height counted from the top, so times 480 it gives pixel
        // rows. On a flipped picture the nose would be near row 360 instead of 120.
        Assert.InRange(pose[(int)PoseLandmark.Nose].Y * photo_.Height, 100, 140);
        Assert.InRange(pose[(int)PoseLandmark.LeftAnkle].Y * photo_.Height, 420, 470);
        SceneObject.Destroy(tracker);
        host.Step();
        // The test made this texture, so it destroys it itself, once the tracker that reads it is
        // gone.
        texture.Destroy();
    }

    [Fact]
    public void Without_a_registered_provider_the_solution_says_so()
    {
        using var host = TestHost.Start();
        // Cleared explicitly, so the test does not depend on what ran before it.
        InferenceProviders.RegisterHolistic(null);
        var (tracker, solution) = Tracker();
        Assert.True(host.RunUntil(() => host.Lines(LogKind.Error).Any(), TIMEOUT_S));
        Assert.Contains("no holistic inference provider is registered", Assert.Single(host.Lines(LogKind.Error)));
        SceneObject.Destroy(tracker);
        host.Step();
    }
}
