/*
 * Opens real models through the shared store and checks the life of a session: fill the input
 * buffer, run, read the outputs, dispose. Sessions reuse their buffers, so results must be copied
 * before the next run if they are to be compared. The tests also cover disposal during a run on
 * another thread, the live count and the fall-back to the CPU. That count, the GPU notice and the
 * log event are static, so the class belongs to a collection that doesn't run beside others.
 */
using Orvane.Tracking.Models;
using Orvane.Tracking.Runtime;
using Orvane.Tracking.Tests.Reference;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Tests.Models;

/// <summary>
/// The live count is shared by the whole process; a session opened by a test running in parallel
/// would upset the before-and-after comparisons.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SessionCountCollection
{
    public const string NAME = "session count (runs alone)";
}

[Collection(SessionCountCollection.NAME)]
public sealed class ModelSessionTests
{
    [Fact]
    public void Every_model_opens_and_runs_with_its_published_outputs()
    {
        foreach (var spec in TrackingModels.All)
        {
            // Disposed at the end of each pass, so this loop holds one model open at a time.
            using var session = TestModels.Store.Open(spec);
            Assert.Equal(spec.Outputs.Select(o => o.Name), session.Outputs.Select(o => o.Name));
            var input = session.Input();
            Assert.Equal(spec.Inputs[0].ElementCount, input.Length);
            // The fixed seed repeats the same inputs on each run; the values are scaled from [0,
            // 1) to [-1, 1).
            var random = new Random(7);
            for (var i = 0; i < input.Length; i++) input[i] = random.NextSingle() * 2 - 1;
            session.Run();
            for (var o = 0; o < session.Outputs.Count; o++)
            {
                var output = session.Output(o);
                Assert.Equal(spec.Outputs[o].ElementCount, output.Length);
                Assert.All(output, v => Assert.True(float.IsFinite(v), $"{spec.Name} {spec.Outputs[o].Name} holds {v}"));
            }
            // the first output (landmarks / boxes) varies over its elements; a graph gone wrong often gives a constant
            Assert.True(session.Output(0).Distinct().Count() > 1, $"{spec.Name} gave a constant first output");
        }
    }

    [Fact]
    public void A_session_reruns_in_its_buffers_and_refuses_to_run_after_disposal()
    {
        var session = TestModels.Store.Open(TrackingModels.HandRecrop, new InferenceSettings { IntraOpThreads = 2 });
        Array.Fill(session.Input(), 0.25f);
        session.Run();
        // Copied because the next run writes into the same buffer; without the copy, the
        // comparison would set the buffer against itself.
        var first = session.Output("output_crop").ToArray();
        Array.Fill(session.Input(), -0.5f);
        session.Run();
        Assert.NotEqual(first, session.Output("output_crop"));
        // Going back to the first input must give exactly the first output, which shows that
        // nothing carries over from the run between.
        Array.Fill(session.Input(), 0.25f);
        session.Run();
        Assert.Equal(first, session.Output("output_crop"));
        Assert.Throws<ArgumentException>(() => session.Output("nope"));

        session.Dispose();
        // A second Dispose must do nothing and not throw.
        session.Dispose();
        Assert.Throws<ObjectDisposedException>(session.Run);
    }

    [Fact]
    public void Disposing_while_another_thread_runs_waits_for_that_run_and_refuses_the_next()
    {
        var session = TestModels.Store.Open(TrackingModels.PoseLandmarkLite);
        var runs = 0;
        Exception? end = null;
        // The loop has no exit of its own: only the exception from Run ends it. Catching it here
        // keeps it from taking down the process and hands it to the test.
        var worker = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    session.Run();
                    Interlocked.Increment(ref runs);
                }
            }
            catch (Exception e)
            {
                end = e;
            }
        });
        worker.Start();
        // Two finished runs show that the worker is looping, so Dispose meets a thread busy with
        // runs and not one still starting.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) >= 2, TimeSpan.FromSeconds(20)), "the worker never ran");

        session.Dispose();

        // Join comes before the read of end, so the worker's write is complete and visible.
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the worker did not end");
        Assert.IsType<ObjectDisposedException>(end);
    }

    [Fact]
    public void The_live_count_follows_sessions_made_disposed_and_refused()
    {
        var before = ModelSession.LiveCount;
        // ToList opens the three sessions now; a lazy sequence would leave the count unchanged at
        // the next line.
        var sessions = Enumerable.Range(0, 3).Select(_ => TestModels.Store.Open(TrackingModels.FaceDetectionShortRange)).ToList();
        Assert.Equal(before + 3, ModelSession.LiveCount);
        foreach (var s in sessions)
        {
            s.Dispose();
            // The repeated call checks that the count goes down once per session, not once per
            // call.
            s.Dispose();
        }
        Assert.Equal(before, ModelSession.LiveCount);

        // a model with the right tensors that cannot run: refused at load, leaving no session behind
        var folder = Directory.CreateTempSubdirectory("models-").FullName;
        try
        {
            var bad = new TestModel();
            // Names and shapes match what the store expects, but 1x256x256x3 is 196,608 elements
            // and can't be reshaped to 4, so the failure comes after conversion.
            bad.Op(TfliteOp.Reshape, [bad.Tensor([1, 256, 256, 3], name: "input_1"), bad.Ints(1, 1, 1, 4)], [1, 1, 1, 4], name: "output_crop");
            File.WriteAllBytes(Path.Combine(folder, TrackingModels.HandRecrop.FileName), bad.Bytes());
            var e = Assert.Throws<ModelFileException>(() => new ModelStore(folder).Open(TrackingModels.HandRecrop));
            Assert.Contains("converted, but", e.Message);
            Assert.Equal(before, ModelSession.LiveCount);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Asking_for_a_GPU_without_one_runs_on_the_CPU_and_says_so_once()
    {
        var lines = new List<string>();
        // A log message may arrive on another thread, hence the lock around the list.
        void Capture(string text, string stack, LogKind kind) { lock (lines) lines.Add(text); }
        Log.MessageReceived += Capture;
        // The notice is given once per process, so an earlier test could have used it up.
        ModelSession.ResetGpuNotice();
        try
        {
            using var a = TestModels.Store.Open(TrackingModels.HandRecrop, new InferenceSettings { PreferGpu = true });
            using var b = TestModels.Store.Open(TrackingModels.HandRecrop, new InferenceSettings { PreferGpu = true });
            Assert.False(a.OnGpu);
            a.Run();
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests.
            Log.MessageReceived -= Capture;
        }
        // Two sessions asked for a GPU, yet exactly one line may say so.
        Assert.Single(lines, l => l.Contains("GPU inference requested") && l.Contains("CPU"));
    }
}
