/*
 * Builds small models in memory, converts them whole and compares ONNX Runtime with the reference
 * interpreter. The table of cases maps a test name to a function that adds tensors and operators
 * to a TestModel; the theory builds that model, fills its inputs and compares the first output.
 * Whole models are converted, not single operators, so that a layout change made by one operator
 * reaches the next. Two facts stand apart: one checks sparse weights against a matrix written out
 * by hand, the other the error for an unsupported operator. The helpers at the end write the
 * operators' option tables.
 */
using Orvane.Tracking.Conversion;
using Orvane.Tracking.Tests.Reference;
using Orvane.Tracking.Tflite;
using static Orvane.Tracking.Tests.Reference.FlatBuilder;

namespace Orvane.Tracking.Tests.Conversion;

/// <summary>
/// Operator cases the published models do not hold, in small models written here: other resize flags,
/// slice masks, concatenation and mean over every axis after a channels-first producer, broadcasts of
/// lower rank, dilation, depth multipliers, flattening after a layout change. A leading zero PAD makes an
/// input channels-first inside the graph, as a convolution would.
/// </summary>
public sealed class OperatorCaseTests
{
    /// <summary>
    /// Each function names the operator, its inputs, the output shape worked out by hand and the
    /// options. Tensors given data are constants; those without are run-time inputs. In "strided
    /// slice backwards" height runs from -1, which is row 5, down to but not including 0 in steps
    /// of -2: rows 5, 3, 1. Width has both ends masked, so it covers all 7 columns backwards: 6, 4,
    /// 2, 0. That gives [1, 3, 4, 5].
    /// </summary>
    static readonly Dictionary<string, Func<TestModel, int>> cases_ = new()
    {
        ["mul by a channel vector, relu6"] = m => m.Op(TfliteOp.Mul, [m.Tensor([1, 4, 5, 3]), m.Tensor([3], TestModel.Random(3, 1))], [1, 4, 5, 3], Act(TfliteActivation.Relu6)),
        ["mul by a rank-2 run-time tensor"] = m => m.Op(TfliteOp.Mul, [Nchw(m, [1, 4, 5, 3]), m.Tensor([5, 3])], [1, 4, 5, 3]),
        ["add of rank 2, relu"] = m => m.Op(TfliteOp.Add, [m.Tensor([2, 6]), m.Tensor([6], TestModel.Random(6, 2))], [2, 6], Act(TfliteActivation.Relu)),
        ["resize, align corners"] = m => m.Op(TfliteOp.ResizeBilinear, [Nchw(m, [1, 5, 7, 3]), m.Ints(9, 13)], [1, 9, 13, 3], Resize(true, false)),
        ["resize, no flags"] = m => m.Op(TfliteOp.ResizeBilinear, [m.Tensor([1, 5, 7, 2]), m.Ints(10, 14)], [1, 10, 14, 2], Resize(false, false)),
        ["resize down, half pixel"] = m => m.Op(TfliteOp.ResizeBilinear, [m.Tensor([1, 9, 9, 2]), m.Ints(4, 4)], [1, 4, 4, 2], Resize(false, true)),
        ["concat on channels"] = m => m.Op(TfliteOp.Concatenation, [Nchw(m, [1, 3, 4, 2]), m.Tensor([1, 3, 4, 5])], [1, 3, 4, 7], Concat(3)),
        ["concat on height, negative axis"] = m => m.Op(TfliteOp.Concatenation, [Nchw(m, [1, 3, 4, 2]), Nchw(m, [1, 2, 4, 2])], [1, 5, 4, 2], Concat(-3)),
        ["mean over space, kept dims"] = m => m.Op(TfliteOp.Mean, [Nchw(m, [1, 6, 5, 4]), m.Ints(1, 2)], [1, 1, 1, 4], Mean(true)),
        ["mean over channels"] = m => m.Op(TfliteOp.Mean, [Nchw(m, [1, 6, 5, 4]), m.Ints(-1)], [1, 6, 5], Mean(false)),
        ["mean over height"] = m => m.Op(TfliteOp.Mean, [Nchw(m, [1, 6, 5, 4]), m.Ints(1)], [1, 5, 4], Mean(false)),
        ["strided slice with masks and shrink"] = m => m.Op(TfliteOp.StridedSlice,
            [Nchw(m, [1, 6, 7, 5]), m.Ints(0, 1, 0, 1), m.Ints(1, 5, 7, 4), m.Ints(1, 2, 1, 1)], [2, 7, 3], Slice(0b0100, 0b0100, 0b0001)),
        ["strided slice backwards"] = m => m.Op(TfliteOp.StridedSlice,
            [m.Tensor([1, 6, 7, 5]), m.Ints(0, -1, 0, 0), m.Ints(1, 0, 7, 5), m.Ints(1, -2, -2, 1)], [1, 3, 4, 5], Slice(0b1101, 0b1100, 0)),
        ["pad unevenly"] = m => m.Op(TfliteOp.Pad, [m.Tensor([1, 3, 4, 2]), m.IntsShaped([4, 2], [0, 0, 1, 2, 0, 3, 1, 0])], [1, 6, 7, 3]),
        ["conv valid, dilated, relu6"] = m => m.Op(TfliteOp.Conv2D,
            [m.Tensor([1, 9, 8, 3]), m.Tensor([4, 3, 3, 3], TestModel.Random(108, 3)), m.Tensor([4], TestModel.Random(4, 4))], [1, 5, 4, 4], Conv(false, 1, TfliteActivation.Relu6, 2)),
        ["conv same, stride 2, odd size, clamp"] = m => m.Op(TfliteOp.Conv2D,
            [m.Tensor([1, 7, 8, 3]), m.Tensor([4, 3, 3, 3], TestModel.Random(108, 5)), m.Tensor([4], TestModel.Random(4, 6))], [1, 4, 4, 4], Conv(true, 2, TfliteActivation.ReluN1To1)),
        ["depthwise, multiplier 2, tanh"] = m => m.Op(TfliteOp.DepthwiseConv2D,
            [m.Tensor([1, 6, 6, 3]), m.Tensor([1, 3, 3, 6], TestModel.Random(54, 7)), m.Tensor([6], TestModel.Random(6, 8))], [1, 6, 6, 6], Depthwise(2, TfliteActivation.Tanh)),
        ["max pool same, 3x3 stride 2"] = m => m.Op(TfliteOp.MaxPool2D, [m.Tensor([1, 7, 7, 2])], [1, 4, 4, 2], Pool(true, 2, 3)),
        ["fully connected after a layout change"] = m => m.Op(TfliteOp.FullyConnected,
            [Nchw(m, [1, 2, 3, 4]), m.Tensor([5, 24], TestModel.Random(120, 9)), m.Tensor([5], TestModel.Random(5, 10))], [1, 5], Act(TfliteActivation.Relu)),
        ["reshape after a layout change"] = m => m.Op(TfliteOp.Reshape, [Nchw(m, [1, 2, 3, 4]), m.Ints(1, 6, 4)], [1, 6, 4]),
        ["depth to space"] = m => m.Op(TfliteOp.DepthToSpace, [m.Tensor([1, 3, 4, 8])], [1, 6, 8, 2], new Table((0, 2))),
        ["relu6"] = m => m.Op(TfliteOp.Relu6, [Scaled(m, [1, 3, 3, 4])], [1, 3, 3, 4]),
        ["relu -1..1"] = m => m.Op(TfliteOp.ReluN1To1, [Scaled(m, [1, 3, 3, 4])], [1, 3, 3, 4]),
        ["tanh"] = m => m.Op(TfliteOp.Tanh, [Nchw(m, [1, 3, 3, 4])], [1, 3, 3, 4]),
        ["logistic"] = m => m.Op(TfliteOp.Logistic, [Nchw(m, [1, 3, 3, 4])], [1, 3, 3, 4]),
        ["prelu after a layout change"] = m => m.Op(TfliteOp.Prelu, [Nchw(m, [1, 3, 3, 4]), m.Tensor([1, 1, 4], TestModel.Random(4, 11))], [1, 3, 3, 4]),
    };

    /// <summary>
    /// The keys serve as theory data, so a case added to the table is run with no other change.
    /// </summary>
    public static TheoryData<string> Cases => [.. cases_.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_case_agrees_with_the_reference_interpreter(string name)
    {
        var builder = new TestModel();
        // Called for what it adds to the builder; the returned tensor index isn't needed, as the
        // result is read through model.Outputs.
        cases_[name](builder);
        var model = builder.Build();
        var values = Agreement.RandomInputs(model, model.Inputs, name.Length);
        var onnx = Agreement.RunOnnx(name, TfliteToOnnx.Convert(model), model, model.Inputs, model.Outputs, values);
        var reference = new ReferenceInterpreter(model).Run(values, model.Operators);
        var (error, at) = Agreement.Compare(reference[model.Outputs[0]].Data, onnx[0]);
        Assert.True(error <= Agreement.TOLERANCE, $"error {error:G3} at element {at}");
    }

    /// <summary>
    /// Reading the matrix column by column gives 1 from column 0, 2 and 3 from column 1, nothing
    /// from column 2, then 4 and 5 from column 3. The weights are stored in that order, so a reader
    /// that took them row by row would put them in the wrong cells.
    /// </summary>
    [Fact]
    public void Sparse_weights_are_densified_in_their_traversal_order()
    {
        // a 3x4 matrix stored column by column (traversal order 1, 0), each column's rows in CSR
        var dense = new float[,] { { 0, 2, 0, 0 }, { 1, 0, 0, 4 }, { 0, 3, 0, 5 } };
        // The outer level is dense: all 4 columns are present, including the empty one.
        var columns = new Table((0, (byte)0), (1, 4));
        // Column c owns the row indices from segment c up to segment c + 1. Segments 0, 1, 3, 3, 5
        // over indices 1, 0, 2, 1, 2 give row 1 to column 0, rows 0 and 2 to column 1, none to
        // column 2 (3 to 3), and rows 1 and 2 to column 3.
        var rows = new Table(
            (0, (byte)1),
            (2, (byte)3), (3, new Table((0, new Bytes([0, 1, 3, 3, 5])))),
            (4, (byte)3), (5, new Table((0, new Bytes([1, 0, 2, 1, 2])))));
        // The level tables follow the traversal order, not the shape: dimension 1 comes first, so
        // columns stands before rows.
        var sparsity = new Table((0, new FlatBuilder.Ints(1, 0)), (2, new Vector(columns, rows)));
        var builder = new TestModel();
        var weights = builder.Tensor([3, 4], [1, 2, 3, 4, 5], sparsity);
        builder.Op(TfliteOp.Densify, [weights], [3, 4]);
        var model = builder.Build();

        // The weights are constant, so the graph has no run-time inputs and both runs get an empty
        // dictionary.
        var onnx = Agreement.RunOnnx("densify", TfliteToOnnx.Convert(model), model, [], model.Outputs, new Dictionary<int, Tensor>());
        var reference = new ReferenceInterpreter(model).Run(new Dictionary<int, Tensor>(), model.Operators);

        // Cast walks a two-dimensional array row by row, which is the layout of the dense tensor.
        // The comparison is exact because densifying moves values without computing on them.
        var expected = dense.Cast<float>().ToArray();
        Assert.Equal(expected, onnx[0]);
        Assert.Equal(expected, reference[model.Outputs[0]].Data);
    }

    /// <summary>
    /// The message must give the operator's position and its raw number, so that a failed
    /// conversion can be traced to the place in the model.
    /// </summary>
    [Fact]
    public void An_operator_the_converter_does_not_know_is_named_in_the_error()
    {
        var builder = new TestModel();
        builder.Op((TfliteOp)53, [builder.Tensor([1, 4])], [1, 4]);
        var e = Assert.Throws<NotSupportedException>(() => TfliteToOnnx.Convert(builder.Build()));
        Assert.Contains("operator 0 (builtin 53) is not supported", e.Message);
    }

    /// <summary>A run-time input moved channels-first by a zero PAD.</summary>
    static int Nchw(TestModel m, int[] shape) => m.Op(TfliteOp.Pad, [m.Tensor(shape), m.IntsShaped([4, 2], new int[8])], shape);

    /// <summary>An input spread over [-8, 8] (channels-first), so clamps cut both ends.</summary>
    static int Scaled(TestModel m, int[] shape) => m.Op(TfliteOp.Mul, [Nchw(m, shape), m.Tensor([1], [8f])], shape);

    /// <summary>
    /// Each pair in a Table is a field's slot and its value. The value's C# type sets the stored
    /// width, so the casts to byte matter.
    /// </summary>
    static Table Act(TfliteActivation a) => new((0, (byte)a));

    /// <summary>
    /// A negative axis counts from the end: -3 in a rank-4 tensor is axis 1, the height.
    /// </summary>
    static Table Concat(int axis) => new((0, axis), (1, (byte)0));

    /// <summary>
    /// The target size is the operator's second input, so only the two flags are written here.
    /// </summary>
    static Table Resize(bool alignCorners, bool halfPixel) => new((2, alignCorners), (3, halfPixel));

    /// <summary>
    /// With keep set the reduced axes stay with length 1, as in [1, 1, 1, 4]; otherwise they drop
    /// out of the shape.
    /// </summary>
    static Table Mean(bool keep) => new((0, keep));

    /// <summary>
    /// Bit i of a mask speaks for axis i. In the shrink case rows 1 to 5 by 2 give 2, the masked
    /// width gives all 7, channels 1 to 4 give 3, and shrink bit 0 drops the batch axis, leaving
    /// [2, 7, 3].
    /// </summary>
    static Table Slice(int beginMask, int endMask, int shrink) => new((0, beginMask), (1, endMask), (2, 0), (3, 0), (4, shrink));

    /// <summary>
    /// One stride and one dilation serve both directions. Dilation 2 spreads a 3-wide kernel over 5
    /// cells, so a valid convolution turns 9x8 into 5x4; same padding with stride 2 rounds 7x8 up
    /// to 4x4.
    /// </summary>
    static Table Conv(bool same, int stride, TfliteActivation a, int dilation = 1) =>
        new((0, (byte)(same ? 0 : 1)), (1, stride), (2, stride), (3, (byte)a), (4, dilation), (5, dilation));

    /// <summary>
    /// Padding is same and the stride 1, so height and width are kept; 3 input channels times
    /// multiplier 2 give the 6 channels of the filter and the bias.
    /// </summary>
    static Table Depthwise(int multiplier, TfliteActivation a) =>
        new((0, (byte)0), (1, 1), (2, 1), (3, multiplier), (4, (byte)a), (5, 1), (6, 1));

    /// <summary>
    /// The window is square. With same padding the size doesn't affect the output shape: 7 at
    /// stride 2 gives 4.
    /// </summary>
    static Table Pool(bool same, int stride, int size) =>
        new((0, (byte)(same ? 0 : 1)), (1, stride), (2, stride), (3, size), (4, size), (5, (byte)0));
}
