namespace Orvane.Tracking.Tflite;

/// <summary>Convolution options (CONV_2D, DEPTHWISE_CONV_2D).</summary>
public sealed record ConvOptions(bool SamePadding, int StrideH, int StrideW, int DilationH, int DilationW, TfliteActivation Activation);

/// <summary>Pooling options.</summary>
public sealed record PoolOptions(bool SamePadding, int StrideH, int StrideW, int FilterH, int FilterW, TfliteActivation Activation);

/// <summary>STRIDED_SLICE masks (bit i refers to axis i).</summary>
public sealed record StridedSliceOptions(int BeginMask, int EndMask, int EllipsisMask, int NewAxisMask, int ShrinkAxisMask);

/// <summary>RESIZE_BILINEAR coordinate flags.</summary>
public sealed record ResizeOptions(bool AlignCorners, bool HalfPixelCenters);

/// <summary>Reads the options table of an operator into typed records; absent fields take the schema's defaults.</summary>
public static class TfliteOptions
{
    /// <summary>Options of CONV_2D or DEPTHWISE_CONV_2D.</summary>
    public static ConvOptions Conv(TfliteOperator op)
    {
        var t = op.Options;
        return op.Op switch
        {
            TfliteOp.Conv2D => new(Same(t), Int(t, 2, 1), Int(t, 1, 1), Int(t, 5, 1), Int(t, 4, 1), Act(t, 3)),
            // the depth multiplier (field 3) follows from the filter and input shapes
            TfliteOp.DepthwiseConv2D => new(Same(t), Int(t, 2, 1), Int(t, 1, 1), Int(t, 6, 1), Int(t, 5, 1), Act(t, 4)),
            _ => throw new ArgumentException($"{op.OpName} has no convolution options"),
        };
    }

    /// <summary>Options of MAX_POOL_2D.</summary>
    public static PoolOptions Pool(TfliteOperator op)
    {
        var t = op.Options;
        return new(Same(t), Int(t, 2, 1), Int(t, 1, 1), Int(t, 4, 1), Int(t, 3, 1), Act(t, 5));
    }

    /// <summary>The fused activation of ADD, MUL, CONCATENATION and FULLY_CONNECTED (and of the convolutions).</summary>
    public static TfliteActivation FusedActivation(TfliteOperator op) => op.Op switch
    {
        TfliteOp.Concatenation => Act(op.Options, 1),
        TfliteOp.Add or TfliteOp.Mul or TfliteOp.FullyConnected => Act(op.Options, 0),
        _ => Conv(op).Activation,
    };

    /// <summary>CONCATENATION's axis (may be negative).</summary>
    public static int ConcatAxis(TfliteOperator op) => Int(op.Options, 0, 0);

    /// <summary>FULLY_CONNECTED's keep_num_dims flag.</summary>
    public static bool KeepNumDims(TfliteOperator op) => op.Options is { } t && t.Bool(2);

    /// <summary>MEAN's keep_dims flag.</summary>
    public static bool KeepDims(TfliteOperator op) => op.Options is { } t && t.Bool(0);

    /// <summary>DEPTH_TO_SPACE's block size.</summary>
    public static int BlockSize(TfliteOperator op) => Int(op.Options, 0, 1);

    /// <summary>RESHAPE's new_shape option (used when the shape input is absent).</summary>
    public static int[] NewShape(TfliteOperator op) => op.Options is { } t ? t.Int32Vector(0) : [];

    /// <summary>STRIDED_SLICE's masks.</summary>
    public static StridedSliceOptions StridedSlice(TfliteOperator op)
    {
        var t = op.Options;
        if (t is { } o && o.Bool(5)) throw new TfliteFormatException($"operator {op.Index} (STRIDED_SLICE) uses offset mode, which is not supported");
        return new(Int(t, 0, 0), Int(t, 1, 0), Int(t, 2, 0), Int(t, 3, 0), Int(t, 4, 0));
    }

    /// <summary>RESIZE_BILINEAR's flags.</summary>
    public static ResizeOptions Resize(TfliteOperator op) => op.Options is { } t ? new(t.Bool(2), t.Bool(3)) : new(false, false);

    static bool Same(FlatTable? t) => t is not { } o || o.Byte(0) == 0;

    static int Int(FlatTable? t, int field, int fallback) => t is { } o ? o.Int32(field, fallback) : fallback;

    static TfliteActivation Act(FlatTable? t, int field)
    {
        var value = t is { } o ? o.Byte(field) : (byte)0;
        if (value > (byte)TfliteActivation.Tanh) throw new TfliteFormatException($"fused activation {value} is not supported");
        return (TfliteActivation)value;
    }
}
