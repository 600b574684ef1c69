/*
 * Each handler asks GraphValues for its operands in the layout it works in, adds nodes to the
 * shared graph, and records the result under that same layout. GraphValues then supplies a
 * Transpose when a later operator wants the other one, so no handler converts its own output.
 * Operators must therefore come in execution order: an operand that is neither recorded nor
 * constant makes the lookup throw. The last node of a handler carries the tensor's output name, so
 * a node followed by an activation or a reshape is left unnamed.
 */
using Orvane.Tracking.Onnx;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Conversion;

/// <summary>
/// Turns one TFLite operator into ONNX nodes. Layout-aware operators (convolutions, pooling, padding,
/// element-wise, concatenation, resize, depth-to-space) work channels-first; shape-bound ones (reshape,
/// fully connected, strided slice) work on the NHWC form, so their flatten order is TFLite's.
/// Fused activations become nodes of their own.
/// </summary>
sealed class OperatorConverter(GraphValues values)
{
    readonly OnnxGraph graph_ = values.Graph;

    /// <summary>
    /// Records the output of one operator so that later calls can find it. Operators that
    /// ConstantValues folds must be skipped by the caller, because Dequantize and Densify throw
    /// here.
    /// </summary>
    public void Convert(TfliteOperator op)
    {
        switch (op.Op)
        {
            case TfliteOp.Conv2D:
            case TfliteOp.DepthwiseConv2D:
                Convolution(op);
                break;
            case TfliteOp.MaxPool2D:
                MaxPool(op);
                break;
            case TfliteOp.Add:
            case TfliteOp.Mul:
                Binary(op, op.Op == TfliteOp.Add ? "Add" : "Mul");
                break;
            case TfliteOp.Prelu:
                Binary(op, "PRelu");
                break;
            case TfliteOp.Relu:
            case TfliteOp.Relu6:
            case TfliteOp.ReluN1To1:
            case TfliteOp.Tanh:
            case TfliteOp.Logistic:
                Unary(op);
                break;
            case TfliteOp.Pad:
                Pad(op);
                break;
            case TfliteOp.Concatenation:
                Concatenation(op);
                break;
            case TfliteOp.ResizeBilinear:
                Resize(op);
                break;
            case TfliteOp.DepthToSpace:
                // DCR splits the channels as block row, block column, then depth, which is how
                // TFLite orders them; the other ONNX mode would scramble the output channels.
                values.SetNchw(op.Outputs[0], graph_.Node("DepthToSpace", [values.Nchw(op.Inputs[0])], Out(op),
                    ("blocksize", (long)TfliteOptions.BlockSize(op)), ("mode", "DCR")));
                break;
            case TfliteOp.Reshape:
                // The target is the output tensor's declared shape; the operator's own shape input
                // is not read.
                values.SetNative(op.Outputs[0], graph_.Node("Reshape", [values.Native(op.Inputs[0]), ShapeOf(op.Outputs[0])], Out(op)));
                break;
            case TfliteOp.Mean:
                Mean(op);
                break;
            case TfliteOp.FullyConnected:
                FullyConnected(op);
                break;
            case TfliteOp.StridedSlice:
                StridedSlice(op);
                break;
            case TfliteOp.Dequantize:
            case TfliteOp.Densify:
                // over constants they are folded before conversion; quantised run-time tensors are not supported
                throw new NotSupportedException($"operator {op.Index} ({op.OpName}) works on a run-time tensor, which is not supported");
            default:
                throw new NotSupportedException($"operator {op.Index} ({op.OpName}) is not supported by the converter");
        }
    }

    /// <summary>
    /// The filter has to be constant because its values are reordered here and written as an
    /// initializer, not transposed in the graph.
    /// </summary>
    void Convolution(TfliteOperator op)
    {
        var o = TfliteOptions.Conv(op);
        int input = op.Inputs[0], filter = op.Inputs[1], output = op.Outputs[0];
        if (!values.Constants.IsConstant(filter)) throw new NotSupportedException($"operator {op.Index} ({op.OpName}) has run-time weights");
        var inShape = values.Shape(input);
        var f = values.Shape(filter);
        var weights = values.Constants.Floats(filter);
        int kh = f[1], kw = f[2];
        string w;
        long group;
        if (op.Op == TfliteOp.Conv2D)
        {
            // OHWI -> OIHW
            w = graph_.AddFloats("weights", OhwiToOihw(weights, f[0], kh, kw, f[3]), f[0], f[3], kh, kw);
            // The filter's depth is the number of input channels one group sees: 32 input channels
            // with a filter depth of 8 give 4 groups, and equal depths give the ordinary single
            // group.
            group = inShape[3] / f[3];
        }
        else
        {
            // 1HWC -> C1HW, one group per input channel (output channel c*m+j reads input channel c)
            var channels = f[3];
            // With 8 input channels and a 1x3x3x16 filter this writes 16x1x3x3 weights in 8
            // groups, two outputs for each input channel.
            w = graph_.AddFloats("weights", OhwiToOihw(weights, 1, kh, kw, channels), channels, 1, kh, kw);
            group = inShape[3];
        }
        var inputs = new List<string> { values.Nchw(input), w };
        // The bias is optional: it may be missing from the list or marked absent by a negative
        // index. It has one value per output channel, so it needs no reordering.
        if (op.Inputs.Length > 2 && op.Inputs[2] >= 0) inputs.Add(graph_.AddFloats("bias", values.Constants.Floats(op.Inputs[2]), values.Shape(op.Inputs[2])[0]));
        var pads = Padding(o.SamePadding, inShape, values.Shape(output), kh, kw, o.StrideH, o.StrideW, o.DilationH, o.DilationW);
        // The output name goes to the convolution only when nothing follows it; otherwise the node
        // made by Activate takes it.
        var conv = graph_.Node("Conv", inputs, o.Activation == TfliteActivation.None ? Out(op) : null,
            ("kernel_shape", new long[] { kh, kw }), ("strides", new long[] { o.StrideH, o.StrideW }),
            ("dilations", new long[] { o.DilationH, o.DilationW }), ("pads", pads), ("group", group));
        values.SetNchw(output, Activate(conv, o.Activation, op));
    }

    void MaxPool(TfliteOperator op)
    {
        var o = TfliteOptions.Pool(op);
        int input = op.Inputs[0], output = op.Outputs[0];
        // ONNX pads a max pool with -inf, as TF's SAME does: the padding never wins
        var pads = Padding(o.SamePadding, values.Shape(input), values.Shape(output), o.FilterH, o.FilterW, o.StrideH, o.StrideW, 1, 1);
        var pool = graph_.Node("MaxPool", [values.Nchw(input)], o.Activation == TfliteActivation.None ? Out(op) : null,
            ("kernel_shape", new long[] { o.FilterH, o.FilterW }), ("strides", new long[] { o.StrideH, o.StrideW }), ("pads", pads));
        values.SetNchw(output, Activate(pool, o.Activation, op));
    }

    /// <summary>
    /// The output's rank picks the layout for all operands, since an operand may have a lower rank
    /// than the result. For a rank 4 result, a PRelu slope of shape [1,1,16] is widened to
    /// [1,1,1,16] and then becomes [1,16,1,1], which lines up with the channels.
    /// </summary>
    void Binary(TfliteOperator op, string onnxOp)
    {
        var output = op.Outputs[0];
        // PRELU has no fused activation, so its options are not asked for one.
        var activation = op.Op == TfliteOp.Prelu ? TfliteActivation.None : TfliteOptions.FusedActivation(op);
        var nchw = values.Rank(output) == 4;
        var inputs = op.Inputs.Select(i => nchw ? values.BroadcastNchw(i) : values.Native(i)).ToArray();
        var node = graph_.Node(onnxOp, inputs, activation == TfliteActivation.None ? Out(op) : null);
        Set(output, nchw, Activate(node, activation, op));
    }

    /// <summary>
    /// The result of each element depends on that element alone, so the operator works in a layout
    /// the input already has and adds no Transpose.
    /// </summary>
    void Unary(TfliteOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        var nchw = values.HasNchw(input);
        var x = nchw ? values.Nchw(input) : values.Native(input);
        var activation = op.Op switch
        {
            TfliteOp.Relu => TfliteActivation.Relu,
            TfliteOp.Relu6 => TfliteActivation.Relu6,
            TfliteOp.ReluN1To1 => TfliteActivation.ReluN1To1,
            TfliteOp.Tanh => TfliteActivation.Tanh,
            _ => TfliteActivation.None,
        };
        // Of the operators Convert sends here, only Logistic maps to None, so None stands for
        // Sigmoid in this method.
        var node = activation == TfliteActivation.None ? graph_.Node("Sigmoid", [x], Out(op)) : Activate(x, activation, op);
        Set(output, nchw, node);
    }

    void Pad(TfliteOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        // The paddings must be constant, or Ints throws: they are rearranged here and not in the
        // graph.
        var p = values.Constants.Ints(op.Inputs[1]);
        var rank = values.Rank(input);
        if (p.Length != 2 * rank) throw new TfliteFormatException($"operator {op.Index} (PAD) has {p.Length} paddings for rank {rank}");
        // TFLite: [[before, after] per axis]; ONNX: all befores, then all afters, in the graph's axis order
        var order = rank == 4 ? new[] { 0, 3, 1, 2 } : Enumerable.Range(0, rank).ToArray();
        // NHWC paddings [[0,0],[1,2],[3,4],[0,0]] become befores 0,0,1,3 and afters 0,0,2,4.
        var pads = order.Select(a => (long)p[2 * a]).Concat(order.Select(a => (long)p[2 * a + 1])).ToArray();
        var x = rank == 4 ? values.Nchw(input) : values.Native(input);
        Set(output, rank == 4, graph_.Node("Pad", [x, graph_.AddInt64s("pads", pads)], Out(op), ("mode", "constant")));
    }

    void Concatenation(TfliteOperator op)
    {
        var output = op.Outputs[0];
        var rank = values.Rank(output);
        var axis = TfliteOptions.ConcatAxis(op);
        // A negative axis counts from the end: -1 at rank 4 becomes 3, the channels, which
        // NchwPositionOf then maps to 1.
        if (axis < 0) axis += rank;
        var nchw = rank == 4;
        var inputs = op.Inputs.Select(i => nchw ? values.Nchw(i) : values.Native(i)).ToArray();
        var activation = TfliteOptions.FusedActivation(op);
        var node = graph_.Node("Concat", inputs, activation == TfliteActivation.None ? Out(op) : null,
            ("axis", (long)(nchw ? GraphValues.NchwPositionOf[axis] : axis)));
        Set(output, nchw, Activate(node, activation, op));
    }

    void Resize(TfliteOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        var o = TfliteOptions.Resize(op);
        var s = values.Shape(output);
        // Corner alignment is tested first, so it wins if both flags are set; with neither,
        // coordinates are scaled from the origin with no half-pixel shift.
        var mode = o.AlignCorners ? "align_corners" : o.HalfPixelCenters ? "half_pixel" : "asymmetric";
        // The size comes from the output's declared shape, reordered to channels-first:
        // [1,32,32,8] gives 1,8,32,32. The two empty names below leave out Resize's optional roi
        // and scales inputs, as sizes replaces them.
        var sizes = graph_.AddInt64s("sizes", s[0], s[3], s[1], s[2]);
        values.SetNchw(output, graph_.Node("Resize", [values.Nchw(input), "", "", sizes], Out(op),
            ("mode", "linear"), ("coordinate_transformation_mode", mode)));
    }

    void Mean(TfliteOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        var rank = values.Rank(input);
        // Axes are made non-negative before duplicates are removed, so -1 and 3 at rank 4 count as
        // one axis.
        var axes = values.Constants.Ints(op.Inputs[1]).Select(a => a < 0 ? a + rank : a).Distinct().Order().ToArray();
        var keep = TfliteOptions.KeepDims(op);
        // Channels-first only pays when the result keeps an axis order TFLite would recognise.
        var kept = Enumerable.Range(0, rank).Where(a => !axes.Contains(a)).ToArray();
        // Without kept dimensions the surviving axes must come out in TFLite's order. Averaging
        // over 1 and 2 leaves 0,3 in both layouts, so channels-first works; averaging over 1 alone
        // leaves 0,2,3 in NHWC but 0,3,2 in NCHW, so the NHWC form is used.
        var nchw = rank == 4 && values.HasNchw(input)
            && (keep || kept.SequenceEqual(new[] { 0, 3, 1, 2 }.Where(a => !axes.Contains(a))));
        var x = nchw ? values.Nchw(input) : values.Native(input);
        var onnxAxes = axes.Select(a => (long)(nchw ? GraphValues.NchwPositionOf[a] : a)).ToArray();
        // In opset 13 ReduceMean takes its axes as an attribute, not as an input.
        var node = graph_.Node("ReduceMean", [x], Out(op), ("axes", onnxAxes), ("keepdims", keep ? 1L : 0L));
        // A result with dropped dimensions is no longer rank 4 and already has TFLite's axis
        // order, so it is recorded as native even when the input was channels-first.
        Set(output, nchw && keep, node);
    }

    void FullyConnected(TfliteOperator op)
    {
        int input = op.Inputs[0], weights = op.Inputs[1], output = op.Outputs[0];
        if (!values.Constants.IsConstant(weights)) throw new NotSupportedException($"operator {op.Index} (FULLY_CONNECTED) has run-time weights");
        var w = values.Shape(weights);
        int units = w[0], depth = w[1];
        // flattened in TFLite's own (NHWC) element order
        var x = values.Native(input);
        // Gemm needs a matrix, so other inputs are regrouped into rows of depth values: [1,4,4,8]
        // with depth 128 becomes [1,128]. The -1 lets the row count follow from the element count.
        if (values.Rank(input) != 2 || values.Shape(input)[1] != depth)
            x = graph_.Node("Reshape", [x, graph_.AddInt64s("shape", -1, depth)]);
        var inputs = new List<string> { x, graph_.AddFloats("weights", values.Constants.Floats(weights), units, depth) };
        if (op.Inputs.Length > 2 && op.Inputs[2] >= 0) inputs.Add(graph_.AddFloats("bias", values.Constants.Floats(op.Inputs[2]), units));
        var activation = TfliteOptions.FusedActivation(op);
        var reshape = values.Rank(output) != 2;
        // The weights are stored as [units, depth]; transB turns them so that [rows, depth] input
        // yields [rows, units].
        var gemm = graph_.Node("Gemm", inputs, activation == TfliteActivation.None && !reshape ? Out(op) : null, ("transB", 1L));
        // When a reshape follows, that node must own the output name, so the activation is told it
        // is not last.
        var result = Activate(gemm, activation, op, last: !reshape);
        if (reshape) result = graph_.Node("Reshape", [result, ShapeOf(output)], Out(op));
        values.SetNative(output, result);
    }

    void StridedSlice(TfliteOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        var o = TfliteOptions.StridedSlice(op);
        // Either mask would break the rule the loop relies on, that entry a describes input axis
        // a.
        if (o.EllipsisMask != 0 || o.NewAxisMask != 0) throw new NotSupportedException($"operator {op.Index} (STRIDED_SLICE) uses ellipsis or new-axis masks");
        var shape = values.Shape(input);
        var begin = values.Constants.Ints(op.Inputs[1]);
        var end = values.Constants.Ints(op.Inputs[2]);
        var strides = values.Constants.Ints(op.Inputs[3]);
        // There may be fewer entries than axes; Slice leaves the axes not listed whole.
        var n = begin.Length;
        long[] starts = new long[n], ends = new long[n], steps = new long[n];
        for (var a = 0; a < n; a++)
        {
            var bit = 1 << a;
            steps[a] = strides[a];
            // A masked bound is open. Slice clamps the extreme values, so a negative step starts
            // at the last element and, with the end masked too, runs through the first.
            starts[a] = (o.BeginMask & bit) != 0 ? (strides[a] > 0 ? 0 : long.MaxValue) : begin[a];
            ends[a] = (o.EndMask & bit) != 0 ? (strides[a] > 0 ? long.MaxValue : long.MinValue) : end[a];
            // The begin is made non-negative first: -1 on an axis of size 5 gives the range 4 to
            // 5, whereas -1 to 0 would select nothing.
            if ((o.ShrinkAxisMask & bit) != 0)
            {
                // one element, dropped from the shape by the reshape below
                var at = begin[a] < 0 ? begin[a] + shape[a] : begin[a];
                (starts[a], ends[a], steps[a]) = (at, at + 1, 1);
            }
        }
        var slice = graph_.Node("Slice", [values.Native(input), graph_.AddInt64s("starts", starts), graph_.AddInt64s("ends", ends),
            graph_.AddInt64s("axes", Enumerable.Range(0, n).Select(a => (long)a).ToArray()), graph_.AddInt64s("steps", steps)]);
        values.SetNative(output, graph_.Node("Reshape", [slice, ShapeOf(output)], Out(op)));
    }

    /// <summary>
    /// Returns the name of the value holding the result. For None that is x itself and no node is
    /// added, which is why callers name their own node in that case.
    /// </summary>
    string Activate(string x, TfliteActivation activation, TfliteOperator op, bool last = true)
    {
        var name = last ? Out(op) : null;
        return activation switch
        {
            TfliteActivation.None => x,
            TfliteActivation.Relu => graph_.Node("Relu", [x], name),
            TfliteActivation.Relu6 => graph_.Node("Clip", [x, graph_.AddFloats("min", [0f]), graph_.AddFloats("max", [6f])], name),
            TfliteActivation.ReluN1To1 => graph_.Node("Clip", [x, graph_.AddFloats("min", [-1f]), graph_.AddFloats("max", [1f])], name),
            _ => graph_.Node("Tanh", [x], name),
        };
    }

    /// <summary>
    /// The flag must match the layout the node was built in, as later lookups trust it when
    /// deciding whether to transpose.
    /// </summary>
    void Set(int tensor, bool nchw, string name)
    {
        if (nchw) values.SetNchw(tensor, name);
        else values.SetNative(tensor, name);
    }

    /// <summary>
    /// Asks for a fresh name on each call, so it serves to name a new node; an existing value is
    /// looked up through Native or Nchw.
    /// </summary>
    string Out(TfliteOperator op) => values.NameFor(op.Outputs[0]);

    /// <summary>
    /// The dimensions are in TFLite's order, so this suits only values in the NHWC form.
    /// </summary>
    string ShapeOf(int tensor) => graph_.AddInt64s("shape", values.Shape(tensor).Select(d => (long)d).ToArray());

    /// <summary>
    /// ONNX pads [top, left, bottom, right]. TF's SAME pads to ceil(in / stride) outputs and puts the
    /// odd pixel at the bottom / right.
    /// </summary>
    static long[] Padding(bool same, int[] input, int[] output, int kh, int kw, int sh, int sw, int dh, int dw)
    {
        if (!same) return [0, 0, 0, 0];
        // Input 224, kernel 3, stride 2 and output 112 need 111 * 2 + 2 + 1 - 224 = 1 pixel, split
        // into 0 before and 1 after. The floor at zero covers strides that skip past the kernel:
        // input 4, kernel 1, stride 2 and output 2 would give -1.
        var padH = Math.Max((output[1] - 1) * sh + (kh - 1) * dh + 1 - input[1], 0);
        var padW = Math.Max((output[2] - 1) * sw + (kw - 1) * dw + 1 - input[2], 0);
        return [padH / 2, padW / 2, padH - padH / 2, padW - padW / 2];
    }

    /// <summary>[o, h, w, i] -> [o, i, h, w]; with o = 1 it turns a depthwise 1HWC filter into C1HW.</summary>
    static float[] OhwiToOihw(float[] source, int o, int h, int w, int i)
    {
        var result = new float[source.Length];
        var plane = h * w;
        // The source is read straight through while the target position is computed. Height and
        // width keep their order, so p covers both: for o = 1, h = 1, w = 2, i = 3 the values
        // 0,1,2,3,4,5 become 0,3,1,4,2,5.
        var at = 0;
        for (var a = 0; a < o; a++)
        {
            var block = a * i * plane;
            for (var p = 0; p < plane; p++)
                for (var c = 0; c < i; c++)
                    result[block + c * plane + p] = source[at++];
        }
        return result;
    }
}
