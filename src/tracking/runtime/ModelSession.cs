using System.Diagnostics;
using Microsoft.ML.OnnxRuntime;
using Orvane.Tracking.Models;

namespace Orvane.Tracking.Runtime;

/// <summary>
/// One loaded model in ONNX Runtime, with its input and output buffers made once: fill
/// <see cref="Input"/> (float32, the model's NHWC layout), call <see cref="Run"/>, read <see cref="Output(int)"/>.
/// One thread at a time runs a session; <see cref="Dispose"/> waits for a run in progress.
/// </summary>
public sealed class ModelSession : IDisposable
{
    const string GpuProvider = "CUDAExecutionProvider";
    static int gpuWarned_;
    static int live_;

    readonly object gate_ = new();
    readonly InferenceSession session_;
    readonly SessionOptions options_;
    // One RunOptions for the session's life: made per run, the runtime was seen to abort the process.
    readonly RunOptions runOptions_ = new();
    readonly float[][] inputs_;
    readonly float[][] outputs_;
    readonly OrtValue[] inputValues_;
    readonly OrtValue[] outputValues_;
    readonly string[] inputNames_;
    readonly string[] outputNames_;
    bool disposed_;

    ModelSession(string name, InferenceSession session, SessionOptions options, IReadOnlyList<ModelTensor> inputs, IReadOnlyList<ModelTensor> outputs)
    {
        Name = name;
        session_ = session;
        options_ = options;
        Inputs = inputs;
        Outputs = outputs;
        inputNames_ = inputs.Select(t => t.Name).ToArray();
        outputNames_ = outputs.Select(t => t.Name).ToArray();
        inputs_ = inputs.Select(t => new float[t.ElementCount]).ToArray();
        outputs_ = outputs.Select(t => new float[t.ElementCount]).ToArray();
        inputValues_ = inputs.Select((t, i) => OrtValue.CreateTensorValueFromMemory(inputs_[i], Dims(t))).ToArray();
        outputValues_ = outputs.Select((t, i) => OrtValue.CreateTensorValueFromMemory(outputs_[i], Dims(t))).ToArray();
        Interlocked.Increment(ref live_);
    }

    /// <summary>Sessions made and not yet disposed, in the whole process (lets a test see none is left behind).</summary>
    public static int LiveCount => Volatile.Read(ref live_);

    /// <summary>The model's name.</summary>
    public string Name { get; }

    /// <summary>Graph inputs, in order.</summary>
    public IReadOnlyList<ModelTensor> Inputs { get; }

    /// <summary>Graph outputs, in order.</summary>
    public IReadOnlyList<ModelTensor> Outputs { get; }

    /// <summary>True when the session runs on a GPU provider.</summary>
    public bool OnGpu { get; private init; }

    /// <summary>Time of the last <see cref="Run"/>, in milliseconds.</summary>
    public double LastRunMs { get; private set; }

    /// <summary>
    /// Starts a session over ONNX model bytes whose graph has the given inputs and outputs (float32,
    /// names and shapes as listed).
    /// </summary>
    public static ModelSession Create(string name, byte[] onnxModel, IReadOnlyList<ModelTensor> inputs, IReadOnlyList<ModelTensor> outputs, InferenceSettings settings)
    {
        var options = new SessionOptions
        {
            IntraOpNumThreads = Math.Max(1, settings.IntraOpThreads),
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        };
        var onGpu = settings.PreferGpu && TryAddGpu(options);
        InferenceSession? session = null;
        try
        {
            session = new InferenceSession(onnxModel, options);
            Expect(name, "input", session.InputMetadata, inputs);
            Expect(name, "output", session.OutputMetadata, outputs);
            return new ModelSession(name, session, options, inputs, outputs) { OnGpu = onGpu };
        }
        catch
        {
            session?.Dispose();
            options.Dispose();
            throw;
        }
    }

    static void Expect(string name, string kind, IReadOnlyDictionary<string, NodeMetadata> graph, IReadOnlyList<ModelTensor> wanted)
    {
        foreach (var t in wanted)
        {
            if (!graph.TryGetValue(t.Name, out var meta) || meta.ElementType != typeof(float) || !meta.Dimensions.SequenceEqual(t.Shape))
                throw new ArgumentException($"model {name} has no float {kind} {t}; its {kind}s are {string.Join(", ", graph.Select(g => $"{g.Key} [{string.Join(",", g.Value.Dimensions)}]"))}");
        }
    }

    /// <summary>The buffer of input <paramref name="index"/>, to fill before <see cref="Run"/>.</summary>
    public float[] Input(int index = 0) => inputs_[index];

    /// <summary>The buffer of output <paramref name="index"/>, valid after <see cref="Run"/> until the next run.</summary>
    public float[] Output(int index) => outputs_[index];

    /// <summary>The buffer of the output with this name.</summary>
    public float[] Output(string name)
    {
        var index = Array.IndexOf(outputNames_, name);
        if (index < 0) throw new ArgumentException($"model {Name} has no output \"{name}\" (it has {string.Join(", ", outputNames_)})");
        return outputs_[index];
    }

    /// <summary>Runs the model on the input buffers, writing the output buffers.</summary>
    public void Run()
    {
        lock (gate_)
        {
            ObjectDisposedException.ThrowIf(disposed_, this);
            var started = Stopwatch.GetTimestamp();
            session_.Run(runOptions_, inputNames_, inputValues_, outputNames_, outputValues_);
            LastRunMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate_)
        {
            if (disposed_) return;
            disposed_ = true;
            Interlocked.Decrement(ref live_);
            foreach (var v in inputValues_) v.Dispose();
            foreach (var v in outputValues_) v.Dispose();
            session_.Dispose();
            runOptions_.Dispose();
            options_.Dispose();
        }
    }

    static bool TryAddGpu(SessionOptions options)
    {
        if (OrtEnv.Instance().GetAvailableProviders().Contains(GpuProvider))
        {
            try
            {
                options.AppendExecutionProvider_CUDA();
                return true;
            }
            catch (OnnxRuntimeException e)
            {
                WarnCpuOnce($"the GPU provider did not start ({e.Message})");
                return false;
            }
        }
        WarnCpuOnce("this ONNX Runtime has no GPU provider");
        return false;
    }

    /// <summary>Lets the next GPU request log its notice again (tests).</summary>
    internal static void ResetGpuNotice() => Interlocked.Exchange(ref gpuWarned_, 0);

    static void WarnCpuOnce(string reason)
    {
        if (Interlocked.Exchange(ref gpuWarned_, 1) == 0) Orvane.Log.Warning($"GPU inference requested but {reason}: the models run on the CPU");
    }

    static long[] Dims(ModelTensor t) => t.Shape.Select(d => (long)d).ToArray();
}
