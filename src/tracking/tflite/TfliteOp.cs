namespace Orvane.Tracking.Tflite;

/// <summary>Built-in TFLite operators (the schema's numbers); only those the converter may meet are named.</summary>
public enum TfliteOp
{
    /// <summary>Element-wise sum.</summary>
    Add = 0,
    /// <summary>Joins tensors along an axis.</summary>
    Concatenation = 2,
    /// <summary>2-D convolution (filter OHWI).</summary>
    Conv2D = 3,
    /// <summary>Depthwise convolution (filter 1HWC).</summary>
    DepthwiseConv2D = 4,
    /// <summary>Moves channel blocks into space (DCR order).</summary>
    DepthToSpace = 5,
    /// <summary>Widens stored weights (here float16) to float32.</summary>
    Dequantize = 6,
    /// <summary>Matrix product with weights [out, in].</summary>
    FullyConnected = 9,
    /// <summary>Sigmoid.</summary>
    Logistic = 14,
    /// <summary>Max pooling.</summary>
    MaxPool2D = 17,
    /// <summary>Element-wise product.</summary>
    Mul = 18,
    /// <summary>max(x, 0).</summary>
    Relu = 19,
    /// <summary>min(max(x, -1), 1).</summary>
    ReluN1To1 = 20,
    /// <summary>min(max(x, 0), 6).</summary>
    Relu6 = 21,
    /// <summary>New shape, NHWC element order.</summary>
    Reshape = 22,
    /// <summary>Bilinear resize.</summary>
    ResizeBilinear = 23,
    /// <summary>Hyperbolic tangent.</summary>
    Tanh = 28,
    /// <summary>Custom operator (not supported).</summary>
    Custom = 32,
    /// <summary>Constant padding.</summary>
    Pad = 34,
    /// <summary>Mean over axes.</summary>
    Mean = 40,
    /// <summary>Strided slice with masks.</summary>
    StridedSlice = 45,
    /// <summary>Leaky ReLU with a learnt slope per channel.</summary>
    Prelu = 54,
    /// <summary>Expands sparse weights into a dense tensor.</summary>
    Densify = 124,
}
