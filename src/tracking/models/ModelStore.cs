using System.Diagnostics;
using Orvane.Tracking.Conversion;
using Orvane.Tracking.Runtime;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Models;

/// <summary>
/// The folder of TFLite models (the set-up's folder unless a user names another): finds a model by name,
/// checks it is the model expected, converts it to ONNX and opens a session on it. Any fault of the
/// file (missing, truncated, another model) is one <see cref="ModelFileException"/> naming the file.
/// </summary>
public sealed class ModelStore(string? folder = null)
{
    /// <summary>Environment variable that overrides the default folder (the set-up exports it).</summary>
    public const string FolderVariable = "ORVANE_MODELS_DIR";

    /// <summary>The folder searched.</summary>
    public string Folder { get; } = Path.GetFullPath(folder ?? DefaultFolder());

    /// <summary>The set-up's folder: <see cref="FolderVariable"/>, else "models" beside the checkout's solution file, else beside the program.</summary>
    public static string DefaultFolder()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } set) return set;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Reelbridge.slnx"))) return Path.Combine(dir.FullName, "models");
        return Path.Combine(AppContext.BaseDirectory, "models");
    }

    /// <summary>The path a model is looked for at.</summary>
    public string PathOf(ModelSpec spec) => Path.Combine(Folder, spec.FileName);

    /// <summary>Reads and checks a model: it exists, is TFLite, parses and has the expected inputs and outputs.</summary>
    public TfliteModel Load(ModelSpec spec)
    {
        var path = PathOf(spec);
        var expected = $"the TFLite model {spec.Name} with inputs {string.Join(", ", spec.Inputs)} and outputs {string.Join(", ", spec.Outputs)}";
        if (!File.Exists(path)) throw new ModelFileException(path, $"not found; expected {expected} (the set-up installs it, or name a folder with --models)");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFileException(path, $"cannot be read ({e.Message})", e);
        }
        if (!TfliteModel.HasIdentifier(bytes)) throw new ModelFileException(path, $"is not a TFLite model (no \"{TfliteModel.Identifier}\" identifier); expected {expected}");
        TfliteModel model;
        try
        {
            model = TfliteModel.Read(bytes);
        }
        catch (TfliteFormatException e)
        {
            throw new ModelFileException(path, $"is damaged: {e.Message}; expected {expected}", e);
        }
        Check(path, "inputs", model, model.Inputs, spec.Inputs, expected);
        Check(path, "outputs", model, model.Outputs, spec.Outputs, expected);
        return model;
    }

    /// <summary>Loads, converts and opens a session on a model, run once on zeros so a model that cannot run is refused here.</summary>
    public ModelSession Open(ModelSpec spec, InferenceSettings? settings = null)
    {
        var model = Load(spec);
        var started = Stopwatch.GetTimestamp();
        byte[] onnx;
        try
        {
            onnx = TfliteToOnnx.Convert(model);
        }
        // The file is outside input: whatever a damaged one trips in the converter (an index, a shape) ends here.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModelFileException(PathOf(spec), $"cannot be converted: {e.Message}", e);
        }
        var converted = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        ModelSession session;
        try
        {
            session = ModelSession.Create(spec.Name, onnx, spec.Inputs, spec.Outputs, settings ?? new InferenceSettings());
        }
        catch (Exception e) when (e is Microsoft.ML.OnnxRuntime.OnnxRuntimeException or ArgumentException)
        {
            throw new ModelFileException(PathOf(spec), $"converted, but ONNX Runtime refused the result: {e.Message}", e);
        }
        try
        {
            // One run on zeros: a damaged file whose shapes disagree fails here rather than on the first
            // frame, and the runtime makes its buffers before the first frame needs them.
            session.Run();
        }
        catch (Microsoft.ML.OnnxRuntime.OnnxRuntimeException e)
        {
            session.Dispose();
            throw new ModelFileException(PathOf(spec), $"converted, but it does not run: {e.Message}", e);
        }
        Orvane.Log.Info($"model {spec.Name}: converted in {converted:F0} ms, session ready and run once in {Stopwatch.GetElapsedTime(started).TotalMilliseconds - converted:F0} ms");
        return session;
    }

    static void Check(string path, string what, TfliteModel model, int[] actual, IReadOnlyList<ModelTensor> wanted, string expected)
    {
        var found = actual.Select(i => new ModelTensor(model.Tensors[i].Name, model.Tensors[i].Shape)).ToList();
        var same = found.Count == wanted.Count && found.Zip(wanted).All(p => p.First.Name == p.Second.Name && p.First.Shape.SequenceEqual(p.Second.Shape));
        if (!same) throw new ModelFileException(path, $"has {what} {string.Join(", ", found)}; expected {expected}");
    }
}
