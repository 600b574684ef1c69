namespace Orvane.Tracking.Tflite;

/// <summary>
/// One operator of a TFLite graph: its code, tensor indices (-1 for an absent optional input) and its
/// options table, read through <see cref="TfliteOptions"/>.
/// </summary>
public sealed class TfliteOperator
{
    internal TfliteOperator(int index, int code, string? customCode, int[] inputs, int[] outputs, FlatTable? options)
    {
        Index = index;
        Code = code;
        CustomCode = customCode;
        Inputs = inputs;
        Outputs = outputs;
        Options = options;
    }

    /// <summary>Position in the graph's execution order.</summary>
    public int Index { get; }

    /// <summary>The built-in operator code (see <see cref="TfliteOp"/>).</summary>
    public int Code { get; }

    /// <summary>The operator, when it is one the enum names.</summary>
    public TfliteOp Op => (TfliteOp)Code;

    /// <summary>The name of a custom operator, or null.</summary>
    public string? CustomCode { get; }

    /// <summary>Input tensor indices.</summary>
    public int[] Inputs { get; }

    /// <summary>Output tensor indices.</summary>
    public int[] Outputs { get; }

    internal FlatTable? Options { get; }

    /// <summary>A readable name of the operator code.</summary>
    public string OpName => CustomCode ?? (Enum.IsDefined(Op) ? Op.ToString() : $"builtin {Code}");
}
