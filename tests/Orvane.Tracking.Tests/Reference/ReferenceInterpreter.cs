/*
 * Computes the outputs of a TFLite model one operator at a time, as the yardstick for the
 * converted model. Run puts the inputs into a table of values keyed by tensor index, then stores
 * the first output of each operator there as Evaluate returns it. Operators fetch their operands
 * through Value, which falls back to the constants of the model when nothing has been computed.
 * Output shapes are read from the model, not derived, and the loops fill a tensor of that shape.
 * The table is instance state, so one instance can serve only one Run at a time.
 */
using System.Runtime.InteropServices;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Tests.Reference;

/// <summary>
/// A plain interpreter of the TFLite operators the models use, written from TFLite's documented
/// semantics in NHWC loops (no layout change, no ONNX), so the converter is checked against something
/// that shares none of its code. Slow, and meant to be.
/// </summary>
sealed class ReferenceInterpreter(TfliteModel model)
{
    readonly Dictionary<int, Tensor> values_ = [];

    /// <summary>Runs operators in order on the given run-time inputs; returns every tensor computed.</summary>
    public IReadOnlyDictionary<int, Tensor> Run(IReadOnlyDictionary<int, Tensor> inputs, IEnumerable<TfliteOperator> operators)
    {
        // The table is also what Run returns, so a later Run on the same instance wipes an earlier
        // result; copy what must outlive it.
        values_.Clear();
        foreach (var (k, v) in inputs) values_[k] = v;
        // Operators must come in an order in which each operand is an input, a constant or already
        // computed, otherwise Value throws.
        foreach (var op in operators) values_[op.Outputs[0]] = Evaluate(op);
        return values_;
    }

    /// <summary>
    /// Looks for a computed or supplied value first, so a tensor passed to Run takes precedence
    /// over a constant with the same index. Whatever is found further down is stored, so constants
    /// are decoded once per Run and also appear in its result.
    /// </summary>
    Tensor Value(int index)
    {
        if (values_.TryGetValue(index, out var t)) return t;
        var tensor = model.Tensors[index];
        // weights widened or densified by an operator: computed on demand, so one operator can run alone
        var producer = model.Operators.FirstOrDefault(o => o.Outputs[0] == index && o.Op is TfliteOp.Dequantize or TfliteOp.Densify);
        // Follows the chain back to the stored constant. Decode already widens half floats and
        // expands sparse data, so the two operators have nothing left to compute.
        if (producer is not null) return values_[index] = Value(producer.Inputs[0]);
        if (!tensor.IsConstant) throw new InvalidOperationException($"tensor {tensor.Name} has no value");
        return values_[index] = Decode(tensor);
    }

    /// <summary>
    /// Reads axes, paddings and slice bounds straight from the data in the model; a value computed
    /// or supplied at run time is not consulted.
    /// </summary>
    int[] Ints(int index) => MemoryMarshal.Cast<byte, int>(model.Tensors[index].Data.Span).ToArray();

    int[] OutShape(TfliteOperator op) => model.Tensors[op.Outputs[0]].Shape;

    Tensor Evaluate(TfliteOperator op)
    {
        // These two operators only hand their input on, in their own arm below; for the others the
        // first input is fetched here.
        var x = op.Op is TfliteOp.Densify or TfliteOp.Dequantize ? null : Value(op.Inputs[0]);
        // Operators with a fused activation are wrapped in Activate here, except MaxPool, which
        // applies its own. Reshape passes the data on in the same order and changes only the
        // shape.
        return op.Op switch
        {
            TfliteOp.Conv2D => Activate(Conv(op, x!, depthwise: false), TfliteOptions.Conv(op).Activation),
            TfliteOp.DepthwiseConv2D => Activate(Conv(op, x!, depthwise: true), TfliteOptions.Conv(op).Activation),
            TfliteOp.MaxPool2D => MaxPool(op, x!),
            TfliteOp.Add => Activate(Broadcast(x!, Value(op.Inputs[1]), OutShape(op), (a, b) => a + b), TfliteOptions.FusedActivation(op)),
            TfliteOp.Mul => Activate(Broadcast(x!, Value(op.Inputs[1]), OutShape(op), (a, b) => a * b), TfliteOptions.FusedActivation(op)),
            TfliteOp.Prelu => Broadcast(x!, Value(op.Inputs[1]), OutShape(op), (a, alpha) => a >= 0 ? a : a * alpha),
            TfliteOp.Relu => Map(x!, v => Math.Max(v, 0)),
            TfliteOp.Relu6 => Map(x!, v => Math.Clamp(v, 0, 6)),
            TfliteOp.ReluN1To1 => Map(x!, v => Math.Clamp(v, -1, 1)),
            TfliteOp.Tanh => Map(x!, MathF.Tanh),
            TfliteOp.Logistic => Map(x!, v => 1f / (1f + MathF.Exp(-v))),
            TfliteOp.Pad => Pad(x!, Ints(op.Inputs[1]), OutShape(op)),
            TfliteOp.Reshape => new Tensor(OutShape(op), x!.Data),
            TfliteOp.Concatenation => Activate(Concat(op), TfliteOptions.FusedActivation(op)),
            TfliteOp.ResizeBilinear => Resize(x!, OutShape(op), TfliteOptions.Resize(op)),
            TfliteOp.Mean => Mean(x!, Ints(op.Inputs[1]), OutShape(op)),
            TfliteOp.FullyConnected => Activate(FullyConnected(op, x!), TfliteOptions.FusedActivation(op)),
            TfliteOp.StridedSlice => StridedSlice(op, x!),
            TfliteOp.DepthToSpace => DepthToSpace(x!, TfliteOptions.BlockSize(op), OutShape(op)),
            TfliteOp.Dequantize or TfliteOp.Densify => Value(op.Inputs[0]),
            _ => throw new NotSupportedException($"the reference interpreter has no {op.OpName}"),
        };
    }

    static Tensor Decode(TfliteTensor t)
    {
        var raw = t.Type switch
        {
            TfliteTensorType.Float32 => MemoryMarshal.Cast<byte, float>(t.Data.Span).ToArray(),
            TfliteTensorType.Float16 => MemoryMarshal.Cast<byte, Half>(t.Data.Span).ToArray().Select(h => (float)h).ToArray(),
            _ => throw new NotSupportedException($"constant {t.Name} is {t.Type}"),
        };
        // Sparse constants store only part of their elements, so the raw values are spread over
        // the full shape after they have been widened.
        return new Tensor(t.Shape, t.Sparsity is { } s ? Sparse.Expand(s, t.Shape, raw) : raw);
    }

    // Same padding: ceil(in / stride) outputs, the odd padded pixel after (bottom / right).
    static int PadBefore(bool same, int input, int output, int kernel, int stride, int dilation) =>
        same ? Math.Max((output - 1) * stride + (kernel - 1) * dilation + 1 - input, 0) / 2 : 0;

    /// <summary>
    /// Handles both kinds of convolution. Filters are laid out as output channel, height, width,
    /// input channel for the plain kind and as 1, height, width, output channel for the depthwise
    /// kind, so fc is the input channel count in the first case and the output channel count in the
    /// second.
    /// </summary>
    Tensor Conv(TfliteOperator op, Tensor x, bool depthwise)
    {
        var o = TfliteOptions.Conv(op);
        var f = Value(op.Inputs[1]);
        // The bias is optional: it may be missing from the list or be given as a negative index,
        // and then counts as zero.
        var bias = op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? Value(op.Inputs[2]).Data : null;
        var outShape = OutShape(op);
        int n = x.Shape[0], ih = x.Shape[1], iw = x.Shape[2], ic = x.Shape[3];
        int oh = outShape[1], ow = outShape[2], oc = outShape[3];
        int kh = f.Shape[1], kw = f.Shape[2], fc = f.Shape[3];
        // For input 4, output 2, kernel 3 and stride 2 one padded row is needed in total; 1 / 2
        // gives 0 before, so it falls at the bottom. For input 5 and output 3 two are needed, one
        // on each side.
        var top = PadBefore(o.SamePadding, ih, oh, kh, o.StrideH, o.DilationH);
        var left = PadBefore(o.SamePadding, iw, ow, kw, o.StrideW, o.DilationW);
        // Output channels per input channel: with 8 in and 16 out it is 2, and output channel 5
        // reads input channel 2. The plain kind never divides by it.
        var multiplier = depthwise ? oc / ic : 0;
        var result = new Tensor(outShape);
        var inData = x.Data;
        var w = f.Data;
        // One work item per output row over all batches; with 5 rows, item 7 is batch 1, row 2.
        // Each item writes only its own row and the operands were fetched beforehand, so no
        // locking is needed.
        Parallel.For(0, n * oh, row =>
        {
            int b = row / oh, y = row % oh;
            for (var xo = 0; xo < ow; xo++)
                for (var c = 0; c < oc; c++)
                {
                    // Summed in double and rounded to float once at the end, which keeps the
                    // rounding error of the reference small.
                    double sum = bias?[c] ?? 0;
                    for (var ky = 0; ky < kh; ky++)
                    {
                        var yi = y * o.StrideH + ky * o.DilationH - top;
                        // Positions in the padding are skipped, which is the same as adding zeros.
                        if (yi < 0 || yi >= ih) continue;
                        for (var kx = 0; kx < kw; kx++)
                        {
                            var xi = xo * o.StrideW + kx * o.DilationW - left;
                            if (xi < 0 || xi >= iw) continue;
                            // Flat NHWC position of channel 0 of this input pixel.
                            var at = ((b * ih + yi) * iw + xi) * ic;
                            if (depthwise)
                                sum += inData[at + c / multiplier] * w[(ky * kw + kx) * fc + c];
                            else
                                for (var i = 0; i < ic; i++) sum += inData[at + i] * w[((c * kh + ky) * kw + kx) * fc + i];
                        }
                    }
                    result.Data[((b * oh + y) * ow + xo) * oc + c] = (float)sum;
                }
        });
        return result;
    }

    Tensor MaxPool(TfliteOperator op, Tensor x)
    {
        var o = TfliteOptions.Pool(op);
        var outShape = OutShape(op);
        int n = x.Shape[0], ih = x.Shape[1], iw = x.Shape[2], c = x.Shape[3], oh = outShape[1], ow = outShape[2];
        // Pooling has no dilation, hence the 1.
        var top = PadBefore(o.SamePadding, ih, oh, o.FilterH, o.StrideH, 1);
        var left = PadBefore(o.SamePadding, iw, ow, o.FilterW, o.StrideW, 1);
        var result = new Tensor(outShape);
        for (var b = 0; b < n; b++)
            for (var y = 0; y < oh; y++)
                for (var xo = 0; xo < ow; xo++)
                    for (var ch = 0; ch < c; ch++)
                    {
                        // Padded positions are left out rather than read as zero, so a window of
                        // negative values at the border keeps its negative maximum.
                        var best = float.NegativeInfinity;
                        for (var ky = 0; ky < o.FilterH; ky++)
                            for (var kx = 0; kx < o.FilterW; kx++)
                            {
                                int yi = y * o.StrideH + ky - top, xi = xo * o.StrideW + kx - left;
                                if (yi >= 0 && yi < ih && xi >= 0 && xi < iw) best = Math.Max(best, x.Data[((b * ih + yi) * iw + xi) * c + ch]);
                            }
                        result.Data[((b * oh + y) * ow + xo) * c + ch] = best;
                    }
        return Activate(result, o.Activation);
    }

    /// <summary>Element-wise over operands broadcast from the right (numpy rules), rank up to 4.</summary>
    static Tensor Broadcast(Tensor a, Tensor b, int[] outShape, Func<float, float, float> f)
    {
        var result = new Tensor(outShape);
        // Shape4 gives the shapes as four axes with ones in front, so operands of different rank
        // line up at the last axis. The output is visited in storage order, so a running counter
        // is enough to write it.
        var o4 = result.Shape4;
        int[] a4 = a.Shape4, b4 = b.Shape4;
        var at = 0;
        for (var i0 = 0; i0 < o4[0]; i0++)
            for (var i1 = 0; i1 < o4[1]; i1++)
                for (var i2 = 0; i2 < o4[2]; i2++)
                    for (var i3 = 0; i3 < o4[3]; i3++)
                        result.Data[at++] = f(a.Data[Index(a4, i0, i1, i2, i3)], b.Data[Index(b4, i0, i1, i2, i3)]);
        return result;
    }

    /// <summary>
    /// An axis of size 1 is read at 0 whatever the output index, which repeats its value. For shape
    /// 1, 4, 1, 3 the index 0, 2, 7, 1 gives (2 * 1 + 0) * 3 + 1 = 7.
    /// </summary>
    static int Index(int[] s, int i0, int i1, int i2, int i3) =>
        (((s[0] == 1 ? 0 : i0) * s[1] + (s[1] == 1 ? 0 : i1)) * s[2] + (s[2] == 1 ? 0 : i2)) * s[3] + (s[3] == 1 ? 0 : i3);

    static Tensor Map(Tensor x, Func<float, float> f) => new(x.Shape, x.Data.Select(f).ToArray());

    /// <summary>
    /// None returns the same tensor, the others a new one, so the input is never changed. Any value
    /// not named here is computed as tanh.
    /// </summary>
    static Tensor Activate(Tensor x, TfliteActivation activation) => activation switch
    {
        TfliteActivation.None => x,
        TfliteActivation.Relu => Map(x, v => Math.Max(v, 0)),
        TfliteActivation.Relu6 => Map(x, v => Math.Clamp(v, 0, 6)),
        TfliteActivation.ReluN1To1 => Map(x, v => Math.Clamp(v, -1, 1)),
        _ => Map(x, MathF.Tanh),
    };

    static Tensor Pad(Tensor x, int[] pads, int[] outShape)
    {
        var result = new Tensor(outShape);
        var i4 = x.Shape4;
        var o4 = result.Shape4;
        var lead = 4 - x.Rank;
        // The paddings come as a before and after pair per axis of the real rank. A tensor of rank
        // 3 has one leading axis added, so axis 1 here reads pads[0] and axis 3 reads pads[4].
        // Only the amount before is needed, as the output shape already includes the amount after.
        var before = Enumerable.Range(0, 4).Select(d => d < lead ? 0 : pads[2 * (d - lead)]).ToArray();
        var at = 0;
        for (var a = 0; a < i4[0]; a++)
            for (var b = 0; b < i4[1]; b++)
                for (var c = 0; c < i4[2]; c++)
                    for (var d = 0; d < i4[3]; d++)
                        result.Data[(((a + before[0]) * o4[1] + b + before[1]) * o4[2] + c + before[2]) * o4[3] + d + before[3]] = x.Data[at++];
        return result;
    }

    Tensor Concat(TfliteOperator op)
    {
        var outShape = OutShape(op);
        var axis = TfliteOptions.ConcatAxis(op);
        // A negative axis counts from the end: -1 at rank 4 is axis 3.
        if (axis < 0) axis += outShape.Length;
        // Number of separate runs in front of the joined axis. For output 1, 2, 2, 5 joined on
        // axis 3 it is 4, and parts with 3 and 2 channels are copied in turn as chunks of 3 and 2
        // values, four times over.
        var outer = outShape[..axis].Aggregate(1, (a, b) => a * b);
        var result = new Tensor(outShape);
        var at = 0;
        var parts = op.Inputs.Select(Value).ToArray();
        for (var o = 0; o < outer; o++)
            foreach (var p in parts)
            {
                var chunk = p.Data.Length / outer;
                Array.Copy(p.Data, o * chunk, result.Data, at, chunk);
                at += chunk;
            }
        return result;
    }

    static Tensor Resize(Tensor x, int[] outShape, ResizeOptions o)
    {
        int n = x.Shape[0], ih = x.Shape[1], iw = x.Shape[2], c = x.Shape[3], oh = outShape[1], ow = outShape[2];
        // With aligned corners the first and last samples of both grids coincide, so 4 to 8 gives
        // 3/7 instead of 0.5. A single output sample takes the plain ratio, as the other one would
        // divide by zero.
        float Scale(int input, int output) => o.AlignCorners && output > 1 ? (input - 1f) / (output - 1f) : (float)input / output;
        float sy = Scale(ih, oh), sx = Scale(iw, ow);
        var result = new Tensor(outShape);
        for (var b = 0; b < n; b++)
            for (var y = 0; y < oh; y++)
            {
                var fy = o.HalfPixelCenters ? (y + 0.5f) * sy - 0.5f : y * sy;
                // Clamping makes both rows the same at the borders. From 4 to 8 rows with half
                // pixel centers, row 0 gives fy -0.25, y0 0 and y1 0; dy is then -0.25, but the
                // weights 1.25 and -0.25 fall on the same row and add up to 1.
                int y0 = Math.Max((int)MathF.Floor(fy), 0), y1 = Math.Min((int)MathF.Ceiling(fy), ih - 1);
                for (var xo = 0; xo < ow; xo++)
                {
                    var fx = o.HalfPixelCenters ? (xo + 0.5f) * sx - 0.5f : xo * sx;
                    int x0 = Math.Max((int)MathF.Floor(fx), 0), x1 = Math.Min((int)MathF.Ceiling(fx), iw - 1);
                    float dy = fy - y0, dx = fx - x0;
                    for (var ch = 0; ch < c; ch++)
                    {
                        float V(int yy, int xx) => x.Data[((b * ih + yy) * iw + xx) * c + ch];
                        result.Data[((b * oh + y) * ow + xo) * c + ch] =
                            V(y0, x0) * (1 - dy) * (1 - dx) + V(y1, x0) * dy * (1 - dx) + V(y0, x1) * (1 - dy) * dx + V(y1, x1) * dy * dx;
                    }
                }
            }
        return result;
    }

    static Tensor Mean(Tensor x, int[] axes, int[] outShape)
    {
        var rank = x.Rank;
        // Negative axes count from the end, and the set drops duplicates, which would otherwise
        // enlarge the count below.
        var reduced = axes.Select(a => a < 0 ? a + rank : a).ToHashSet();
        var sums = new double[outShape.Aggregate(1, (a, b) => a * b)];
        var index = new int[rank];
        for (var i = 0; i < x.Data.Length; i++)
        {
            var rest = i;
            // Splits the flat position into one index per axis, the last axis first. For shape 1,
            // 2, 2, 3 position 7 becomes 0, 1, 0, 1.
            for (var d = rank - 1; d >= 0; d--) { index[d] = rest % x.Shape[d]; rest /= x.Shape[d]; }
            var target = 0;
            // Rebuilds a flat position from the axes that are kept; with axes 1 and 2 reduced, the
            // example lands in sum 1. Kept axes of size 1 do not alter it, so it fits output
            // shapes with or without them.
            for (var d = 0; d < rank; d++)
                if (!reduced.Contains(d)) target = target * x.Shape[d] + index[d];
            sums[target] += x.Data[i];
        }
        var count = reduced.Aggregate(1, (a, d) => a * x.Shape[d]);
        return new Tensor(outShape, sums.Select(s => (float)(s / count)).ToArray());
    }

    Tensor FullyConnected(TfliteOperator op, Tensor x)
    {
        var w = Value(op.Inputs[1]);
        var bias = op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? Value(op.Inputs[2]).Data : null;
        // The input is flattened to rows of the weight depth whatever its rank: shape 1, 2, 2, 8
        // with depth 32 is a single row.
        int units = w.Shape[0], depth = w.Shape[1], batch = x.Data.Length / depth;
        var result = new Tensor(OutShape(op));
        for (var b = 0; b < batch; b++)
            for (var u = 0; u < units; u++)
            {
                double sum = bias?[u] ?? 0;
                for (var i = 0; i < depth; i++) sum += x.Data[b * depth + i] * w.Data[u * depth + i];
                result.Data[b * units + u] = (float)sum;
            }
        return result;
    }

    Tensor StridedSlice(TfliteOperator op, Tensor x)
    {
        var o = TfliteOptions.StridedSlice(op);
        int[] begin = Ints(op.Inputs[1]), end = Ints(op.Inputs[2]), strides = Ints(op.Inputs[3]);
        var rank = x.Rank;
        // For each axis the input indices to take, in order; the output is every combination of
        // them.
        var picks = new List<int>[rank];
        for (var d = 0; d < rank; d++)
        {
            int size = x.Shape[d], step = strides[d];
            // Negative bounds count from the end. Going backwards the range starts at -1, so that
            // a stop before element 0 can be expressed and element 0 is still taken.
            int Clamp(int v) => step > 0 ? Math.Clamp(v < 0 ? v + size : v, 0, size) : Math.Clamp(v < 0 ? v + size : v, -1, size - 1);
            // A set bit for an axis means its given bound is ignored and the slice starts, or
            // below ends, at the edge that suits the direction.
            var start = (o.BeginMask >> d & 1) != 0 ? (step > 0 ? 0 : size - 1) : Clamp(begin[d]);
            var stop = (o.EndMask >> d & 1) != 0 ? (step > 0 ? size : -1) : Clamp(end[d]);
            // A shrunk axis takes exactly one index and overrides the masks and the stride; begin
            // -1 on size 5 picks 4. The axis itself disappears through the output shape.
            if ((o.ShrinkAxisMask >> d & 1) != 0) { start = begin[d] < 0 ? begin[d] + size : begin[d]; stop = start + 1; step = 1; }
            picks[d] = [];
            // With size 5, begin 1, end -1 and step 2 the stop is 4 and the picks are 1 and 3.
            for (var i = start; step > 0 ? i < stop : i > stop; i += step) picks[d].Add(i);
        }
        var values = new List<float>();
        // Goes one axis deeper per call and builds the flat offset on the way. The last axis
        // changes fastest, so values arrive in the storage order of the output.
        void Walk(int d, int offset)
        {
            if (d == rank) { values.Add(x.Data[offset]); return; }
            foreach (var i in picks[d]) Walk(d + 1, offset * x.Shape[d] + i);
        }
        Walk(0, 0);
        return new Tensor(OutShape(op), [.. values]);
    }

    static Tensor DepthToSpace(Tensor x, int block, int[] outShape)
    {
        int n = x.Shape[0], ih = x.Shape[1], iw = x.Shape[2], ic = x.Shape[3], oc = outShape[3];
        var result = new Tensor(outShape);
        for (var b = 0; b < n; b++)
            for (var y = 0; y < ih; y++)
                for (var xi = 0; xi < iw; xi++)
                    for (var c = 0; c < ic; c++)
                    {
                        // input channel = (i * block + j) * out channels + output channel
                        int i = c / (block * oc), j = c / oc % block, ch = c % oc;
                        // With block 2 and 3 output channels, input channel 7 gives i 1, j 0 and
                        // ch 1, so it lands in the lower left pixel of its 2 by 2 block.
                        result.Data[((b * outShape[1] + y * block + i) * outShape[2] + xi * block + j) * oc + ch] = x.Data[((b * ih + y) * iw + xi) * ic + c];
                    }
        return result;
    }
}
