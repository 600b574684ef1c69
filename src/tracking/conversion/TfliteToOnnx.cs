using Orvane.Tracking.Onnx;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Conversion;

/// <summary>
/// Converts a TFLite model into an ONNX model (opset 13) that ONNX Runtime runs. The graph's inputs and
/// outputs keep TFLite's names, shapes and NHWC layout, so a caller feeds exactly what the TFLite model
/// expects; inside, activations run channels-first. Weights are folded to float32 constants.
/// </summary>
public static class TfliteToOnnx
{
    /// <summary>The whole model as ONNX ModelProto bytes.</summary>
    public static byte[] Convert(TfliteModel model) =>
        Build(model, model.Operators, model.Inputs, model.Outputs, "model");

    /// <summary>
    /// One operator alone as an ONNX model: its run-time inputs become graph inputs (NHWC, named after
    /// their tensors), its constants stay constants. Lets a test check each operator on its own data.
    /// </summary>
    public static byte[] ConvertOperator(TfliteModel model, int operatorIndex)
    {
        var op = model.Operators[operatorIndex];
        var constants = new ConstantValues(model);
        var inputs = op.Inputs.Where(i => i >= 0 && !constants.IsConstant(i)).Distinct().ToArray();
        return Build(model, [op], inputs, op.Outputs, $"operator_{operatorIndex}");
    }

    /// <summary>The run-time inputs of one operator (what <see cref="ConvertOperator"/> makes graph inputs).</summary>
    public static int[] RuntimeInputs(TfliteModel model, int operatorIndex)
    {
        var constants = new ConstantValues(model);
        return model.Operators[operatorIndex].Inputs.Where(i => i >= 0 && !constants.IsConstant(i)).Distinct().ToArray();
    }

    static byte[] Build(TfliteModel model, IEnumerable<TfliteOperator> operators, int[] inputs, int[] outputs, string name)
    {
        var graph = new OnnxGraph();
        var constants = new ConstantValues(model);
        var values = new GraphValues(graph, model, constants);
        // The edge names are TFLite's; claimed first so no inner value takes one.
        var outputNames = outputs.Select(o => graph.FreshName(model.Tensors[o].Name)).ToArray();
        foreach (var i in inputs)
        {
            var t = model.Tensors[i];
            var inputName = graph.FreshName(t.Name);
            graph.AddInput(inputName, ElementType(t), t.Shape);
            values.SetNative(i, inputName);
        }
        var converter = new OperatorConverter(values);
        foreach (var op in operators)
            if (!constants.IsFolded(op)) converter.Convert(op);
        for (var k = 0; k < outputs.Length; k++)
        {
            var t = model.Tensors[outputs[k]];
            graph.Node("Identity", [values.Native(outputs[k])], outputNames[k]);
            graph.AddOutput(outputNames[k], OnnxGraph.Float, t.Shape);
        }
        return graph.ToModel(name);
    }

    static int ElementType(TfliteTensor t) => t.Type switch
    {
        TfliteTensorType.Float32 => OnnxGraph.Float,
        _ => throw new NotSupportedException($"graph input \"{t.Name}\" is {t.Type}; only float32 inputs are supported"),
    };
}
