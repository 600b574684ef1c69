using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace TrackingBench;

/// <summary>
/// The baseline of pose-landmark-vs-opencv-dnn: OpenCV's DNN module reading the same TFLite landmark model and
/// running it on the same crops, on one thread. Only here, never for inference.
/// </summary>
public sealed class OpenCvDnnBaseline : IDisposable
{
    readonly Net net_;

    /// <summary>Reads the model (by its .tflite extension).</summary>
    public OpenCvDnnBaseline(string modelPath)
    {
        Cv2.SetNumThreads(1);
        net_ = CvDnn.ReadNet(modelPath);
        if (net_.Empty()) throw new InvalidOperationException($"OpenCV's DNN module could not read {modelPath}");
        net_.SetPreferableBackend(Backend.OPENCV);
        net_.SetPreferableTarget(Target.CPU);
    }

    /// <summary>Runs the model on one NHWC crop of size x size x 3; the milliseconds and the first output.</summary>
    public (double Ms, float[] Output) Run(float[] nhwc, int size)
    {
        // the importer keeps the model's NHWC input layout
        using var blob = new Mat([1, size, size, 3], MatType.CV_32F);
        System.Runtime.InteropServices.Marshal.Copy(nhwc, 0, blob.Data, nhwc.Length);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        net_.SetInput(blob);
        using var output = net_.Forward();
        var ms = watch.Elapsed.TotalMilliseconds;
        var values = new float[output.Total()];
        System.Runtime.InteropServices.Marshal.Copy(output.Data, values, 0, values.Length);
        return (ms, values);
    }

    /// <inheritdoc />
    public void Dispose() => net_.Dispose();
}
