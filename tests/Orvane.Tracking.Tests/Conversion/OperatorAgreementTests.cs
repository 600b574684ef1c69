/*
 * Loads one model per theory row and walks its operators, keeping the first operator of each kind
 * and skipping the rest. Each kept operator is converted into a graph of its own and run in ONNX
 * Runtime, then run alone in the reference interpreter on the same input values. Differences are
 * gathered in a list and asserted at the end, so one run shows all the kinds that disagree.
 */
using Orvane.Tracking.Conversion;
using Orvane.Tracking.Models;
using Orvane.Tracking.Tests.Reference;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Tests.Conversion;

/// <summary>
/// Each operator of each model converted alone and run on random inputs in ONNX Runtime, against the
/// reference interpreter. One instance per distinct kind (operator, shapes, options), so every padding,
/// stride, broadcast and layout case the models hold is met once.
/// </summary>
public sealed class OperatorAgreementTests
{
    public static TheoryData<string> Models => [.. TrackingModels.All.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_kind_of_operator_agrees_with_the_reference_interpreter(string name)
    {
        var model = TestModels.Store.Load(TrackingModels.Named(name));
        var failures = new List<string>();
        var seen = new HashSet<string>();
        foreach (var op in model.Operators)
        {
            // Add returns false for a description already in the set, which skips the repeat
            // before any conversion or run.
            if (!seen.Add(Kind(model, op))) continue;
            var inputs = TfliteToOnnx.RuntimeInputs(model, op.Index);
            // Both runs read this one dictionary, so a difference can only come from how they
            // compute.
            var values = Agreement.RandomInputs(model, inputs, op.Index);
            var onnx = Agreement.RunOnnx($"{name}#{op.Index}", TfliteToOnnx.ConvertOperator(model, op.Index), model, inputs, op.Outputs, values);
            var reference = new ReferenceInterpreter(model).Run(values, [op]);
            for (var k = 0; k < op.Outputs.Length; k++)
            {
                var (error, at) = Agreement.Compare(reference[op.Outputs[k]].Data, onnx[k]);
                if (error > Agreement.TOLERANCE) failures.Add($"operator {op.Index} {Kind(model, op)}: error {error:G3} at element {at}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Without this, a model that loaded with few or no operators would pass on an empty
        // failure list; at least four kinds must be met.
        Assert.True(seen.Count > 3, $"{name}: only {seen.Count} kinds of operator");
    }

    /// <summary>
    /// The string is both the key for spotting repeats and the label in a failure. Operators that
    /// differ only in options missing from the switch count as one kind, so a new operator with
    /// options that matter needs an arm here.
    /// </summary>
    static string Kind(TfliteModel model, TfliteOperator op)
    {
        // A negative index marks an optional input left out; it prints as "-" because it can't
        // index the tensor list.
        string Shape(int t) => t < 0 ? "-" : $"[{string.Join(",", model.Tensors[t].Shape)}]";
        var options = op.Op switch
        {
            TfliteOp.Conv2D or TfliteOp.DepthwiseConv2D => TfliteOptions.Conv(op).ToString(),
            TfliteOp.MaxPool2D => TfliteOptions.Pool(op).ToString(),
            TfliteOp.ResizeBilinear => TfliteOptions.Resize(op).ToString(),
            TfliteOp.StridedSlice => TfliteOptions.StridedSlice(op).ToString(),
            TfliteOp.Add or TfliteOp.Mul or TfliteOp.Concatenation or TfliteOp.FullyConnected => TfliteOptions.FusedActivation(op).ToString(),
            _ => "",
        };
        return $"{op.OpName} {string.Join(" ", op.Inputs.Select(Shape))} -> {Shape(op.Outputs[0])} {options}";
    }
}
