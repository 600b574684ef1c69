/*
 * Pins down how captures share the per-frame grab limit, how sound is handled before video
 * arrives, what Mute does and how the listener sampler sizes its reads. Tests that start a
 * recording first install fake command and capture back-ends, then step the engine until a
 * condition holds and read the capture's counters or drain its audio buffers. Settings such as the
 * read-back switch and the shared counters are static, so the class sits in an xUnit collection,
 * whose tests do not run side by side.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>Grabbing and audio rules over fake back-ends: the shared limiter, silence before the first frame, Mute, the listener sampler.</summary>
[Collection("Engine")]
public class CaptureBehaviourTests
{
    /// <summary>
    /// StartFfmpeg returns before the launch is complete, so the engine is stepped until
    /// IsAlreadyStart turns true; callers get a capture that is already running.
    /// </summary>
    static FfmpegCaptureCommand Started(CaptureRun run, params FfmpegCaptureCommand.CaptureSource[] sources)
    {
        var capture = run.AddCapture("unused", sources);
        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsAlreadyStart, what: "the launch");
        return capture;
    }

    [Fact]
    public void ThePackageFlipShaderIsTheEngineFlipByFindAndAsAResource()
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        Assert.Same(Shader.Find(Shader.FlipName), Shader.Find(MediaShaders.FLIP_NAME));
        Assert.Same(Shader.Find(Shader.FlipName), Resources.Load<Shader>(MediaShaders.FLIP_NAME));
    }

    [Fact]
    public void TwoCapturesShareTwoGrabsPerFrameAndAStoppedOneDoesNotFreezeTheOther()
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        // The fakes are installed after the run starts, so the using declarations dispose them in
        // reverse order, before the engine goes down.
        using var commands = FakeCommandImp.Install();
        using var captures = FakeCaptureImp.Install();
        // Synchronous read-back counts a grab when it happens; sources at 1000 fps are always due.
        Graphics.SupportsAsyncGPUReadback = false;
        run.MarkedScene();
        FfmpegCaptureCommand.CaptureSource Fast() => new() { Width = 64, Height = 36, FrameRate = 1000 };
        // Two captures with two always-due sources each ask for four grabs per frame, more than
        // the two the limit lets through, so they have to compete.
        var a = Started(run, Fast(), Fast());
        var b = Started(run, Fast(), Fast());
        var perFrame = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            // Both counters are summed before and after one step, so the difference is the grabs
            // of that single frame across both captures.
            var before = a.Grabs + b.Grabs;
            run.Media.Step();
            perFrame.Add(a.Grabs + b.Grabs - before);
        }
        Assert.All(perFrame, n => Assert.InRange(n, 0, FfmpegCaptureCommand.CAPTURE_VIDEO_LIMIT_PER_FRAME));
        Assert.True(a.Grabs > 5 && b.Grabs > 5, $"both capture: {a.Grabs} and {b.Grabs}");

        // Destroyed in the middle of its passes, a leaves the shared counters to b.
        SceneObject.Destroy(a.SceneObject);
        run.Media.Step(2);
        var bBefore = b.Grabs;
        run.Media.Step(20);
        // Over 20 frames b needs only 10 grabs, which leaves room for uneven frames but fails if
        // a's unfinished pass still holds the shared limit.
        Assert.True(b.Grabs >= bBefore + 10, $"b goes on grabbing ({bBefore} -> {b.Grabs})");
        b.StopFfmpeg();
        run.RunUntil(() => b.IsFinished, what: "the stop");
        Assert.Equal(0, FfmpegCaptureCommand.SharedCounters.InPass);
    }

    [Fact]
    public void SoundBeforeTheFirstVideoFrameIsSilenceOfTheSameLength()
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        using var commands = FakeCommandImp.Install();
        using var captures = FakeCaptureImp.Install();
        run.MarkedScene();
        var capture = run.AddCapture("unused", new() { Width = 64, Height = 36 }, new() { Type = SourceType.Audio_AudioListener });
        capture.StartFfmpeg();
        // Waiting for the build rather than the launch leaves a moment when audio is accepted but
        // no frame has been grabbed yet, which the next block depends on.
        run.RunUntil(() => capture.CaptureImp is not null, what: "the build");
        // Source 5 is not fed by the engine, so only these blocks reach it.
        capture.OnAudioFilterWriteToCaptureAudio(new[] { 0.5f, -0.5f, 0.25f, 1f }, 2, 5);
        run.RunUntil(() => capture.Grabs > 0, what: "the first frame");
        capture.OnAudioFilterWriteToCaptureAudio(new[] { 0.5f, -0.5f }, 2, 5);
        var drained = Array.Empty<float>();
        var n = capture.AudioBuffers.Drain(5, ref drained);
        // The four early samples come out as four zeros and not as nothing, so the sound keeps its
        // length and stays in step with the video; the two samples after the first frame pass
        // unchanged.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0.5f, -0.5f }, drained[..n]);
        capture.StopFfmpeg();
        run.RunUntil(() => capture.IsFinished, what: "the stop");
    }

    [Fact]
    public void AMutedAudioSourceIsRecordedWhileTheAppPlaysSilenceAndAudioAloneRecordsFromTheStart()
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        using var commands = FakeCommandImp.Install();
        using var captures = FakeCaptureImp.Install();
        run.Media.Host.CreateObject("Listener").AddComponent<AudioListener>();
        var tone = run.Tone("Tone", 440);
        var capture = Started(run, new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Audio_AudioSource, SourceAudio = tone, Mute = true });
        // There is no video source here, so samples would stay silent if audio alone also waited
        // for a first frame.
        run.RunUntil(() => capture.AudioBuffers.Count(0) > 4096, what: "recorded samples");
        var recorded = Array.Empty<float>();
        var n = capture.AudioBuffers.Drain(0, ref recorded);
        // The tone is a sine of amplitude 0.5, so a peak above 0.4 shows that muting did not reach
        // the recorded samples.
        Assert.True(recorded[..n].Max() > 0.4f, "the recording keeps the tone");
        var heard = new float[1024];
        AudioListener.GetOutputData(heard, 0);
        Assert.True(heard.Max(Math.Abs) < 1e-6f, "the app plays silence");
        capture.StopFfmpeg();
        run.RunUntil(() => capture.IsFinished, what: "the stop");
        run.Media.Step();
        // Recording an audio source puts a helper component on its object; the stop must take it
        // off again, and the step before gives the removal a frame to happen.
        Assert.Null(tone.SceneObject.GetComponent<FfmpegCaptureAudio>());
    }

    [Fact]
    public void ListenerSamplerReadsPowerOfTwoBlocksNeverBeyondWhatTheListenerKeeps()
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        var listener = run.Media.Host.CreateObject("Listener");
        listener.AddComponent<AudioListener>();
        var sampler = listener.AddComponent<FfmpegCaptureAudioListener>();
        Assert.Empty(sampler.Read());
        Assert.False(sampler.IsStart);
        sampler.OnAudioFilter(new float[3000 * 2], 2);
        // Of 3000 waiting frames the largest power of two is 2048, times two channels; the other
        // 952 stay counted for the next read.
        Assert.Equal(2048 * 2, sampler.Read().Length);
        Assert.Equal(3000 - 2048, sampler.ReadCount);
        Assert.True(sampler.IsStart);
        // Far more than the listener keeps: the latest it keeps is read, the rest is gone.
        sampler.OnAudioFilter(new float[(AudioListener.OUTPUT_HISTORY_FRAMES * 3) * 2], 2);
        // The 952 frames left over plus three histories are waiting, yet one history is returned
        // and the count drops to zero, so skipped frames are not owed later.
        Assert.Equal(AudioListener.OUTPUT_HISTORY_FRAMES * 2, sampler.Read().Length);
        Assert.Equal(0, sampler.ReadCount);
    }
}
