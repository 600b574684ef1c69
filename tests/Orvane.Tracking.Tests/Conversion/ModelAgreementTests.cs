using Orvane.Tracking.Conversion;
using Orvane.Tracking.Models;
using Orvane.Tracking.Tests.Reference;

namespace Orvane.Tracking.Tests.Conversion;

/// <summary>
/// Whole converted models in ONNX Runtime against the reference interpreter on one fixed picture. Over
/// hundreds of layers float32 rounding alone moves single elements of the mask and heat-map outputs by
/// more than 1e-3 of their own value (the interpreter summing in float32 instead of double moves them ten
/// times more), so here the bound is 1e-3 of each output's largest magnitude.
/// </summary>
public sealed class ModelAgreementTests
{
    public static TheoryData<string> Models => [.. TrackingModels.All.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Models))]
    public void The_converted_model_agrees_with_the_reference_interpreter(string name)
    {
        var model = TestModels.Store.Load(TrackingModels.Named(name));
        var input = model.Inputs[0];
        var values = new Dictionary<int, Tensor> { [input] = FixedPicture(model.Tensors[input].Shape) };
        var onnx = Agreement.RunOnnx(name, TfliteToOnnx.Convert(model), model, model.Inputs, model.Outputs, values);
        var reference = new ReferenceInterpreter(model).Run(values, model.Operators);
        var report = new List<string>();
        for (var k = 0; k < model.Outputs.Length; k++)
        {
            var expected = reference[model.Outputs[k]].Data;
            var (error, at) = Agreement.Compare(expected, onnx[k], relativeToOutput: true);
            if (error > Agreement.TOLERANCE) report.Add($"{model.Tensors[model.Outputs[k]].Name}: error {error:G3} at {at} ({expected[at]} against {onnx[k][at]})");
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
    }

    /// <summary>Smooth gradients with a bright disc and a dark bar, in [-1, 1]: structure the layers respond to.</summary>
    static Tensor FixedPicture(int[] shape)
    {
        int h = shape[1], w = shape[2], c = shape[3];
        var t = new Tensor(shape);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float u = x / (float)w, v = y / (float)h;
                var disc = (u - 0.5f) * (u - 0.5f) + (v - 0.35f) * (v - 0.35f) < 0.02f;
                var bar = Math.Abs(u - 0.5f) < 0.08f && v > 0.45f;
                for (var ch = 0; ch < c; ch++)
                {
                    var value = MathF.Sin(6 * u + 2 * ch) * 0.4f + (v - 0.5f) * 0.6f;
                    if (disc) value = 0.9f;
                    if (bar) value = -0.8f + 0.1f * ch;
                    t.Data[(y * w + x) * c + ch] = value;
                }
            }
        return t;
    }
}
