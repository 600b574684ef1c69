using Orvane.Tracking.Models;
using Orvane.Tracking.Runtime;
using Orvane.Tracking.Tests.Reference;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Tests.Conversion;

/// <summary>Runs ONNX bytes in ONNX Runtime and the same TFLite operators in the reference interpreter, and compares.</summary>
static class Agreement
{
    /// <summary>Allowed difference: 1e-3, relative for values above one.</summary>
    public const float TOLERANCE = 1e-3f;

    public static Dictionary<int, Tensor> RandomInputs(TfliteModel model, IEnumerable<int> tensors, int seed)
    {
        var random = new Random(seed);
        return tensors.ToDictionary(t => t, t =>
        {
            var shape = model.Tensors[t].Shape;
            var tensor = new Tensor(shape);
            for (var i = 0; i < tensor.Data.Length; i++) tensor.Data[i] = random.NextSingle() * 2 - 1;
            return tensor;
        });
    }

    public static IReadOnlyList<float[]> RunOnnx(string name, byte[] onnx, TfliteModel model, IReadOnlyList<int> inputs, IReadOnlyList<int> outputs, IReadOnlyDictionary<int, Tensor> values)
    {
        ModelTensor Describe(int t) => new(model.Tensors[t].Name, model.Tensors[t].Shape);
        using var session = ModelSession.Create(name, onnx, inputs.Select(Describe).ToList(), outputs.Select(Describe).ToList(), new InferenceSettings());
        for (var i = 0; i < inputs.Count; i++) values[inputs[i]].Data.CopyTo(session.Input(i), 0);
        session.Run();
        return outputs.Select((_, k) => session.Output(k).ToArray()).ToList();
    }

    /// <summary>
    /// The largest difference over max(1, |expected|) of the element, or with <paramref name="relativeToOutput"/>
    /// over max(1, the largest |expected| of the output).
    /// </summary>
    public static (float Error, int At) Compare(float[] expected, float[] actual, bool relativeToOutput = false)
    {
        Assert.Equal(expected.Length, actual.Length);
        var (worst, at) = (0f, -1);
        var outputScale = Math.Max(1f, expected.Max(Math.Abs));
        for (var i = 0; i < expected.Length; i++)
        {
            var scale = relativeToOutput ? outputScale : Math.Max(1f, Math.Abs(expected[i]));
            var e = Math.Abs(expected[i] - actual[i]) / scale;
            if (float.IsNaN(actual[i]) || e > worst) (worst, at) = (float.IsNaN(actual[i]) ? float.PositiveInfinity : e, i);
        }
        return (worst, at);
    }
}
