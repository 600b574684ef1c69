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

    /// <summary>
    /// Runs the model on one NHWC crop of size x size x 3; the milliseconds (the layout change included, as ours
    /// includes its copy) and the output of <paramref name="outputLength"/> values.
    /// </summary>
    public (double Ms, float[] Output) Run(float[] nhwc, int size, int outputLength)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // the importer takes its input as NCHW
        var nchw = new float[nhwc.Length];
        var plane = size * size;
        for (var i = 0; i < plane; i++)
        {
            nchw[i] = nhwc[3 * i];
            nchw[plane + i] = nhwc[3 * i + 1];
            nchw[2 * plane + i] = nhwc[3 * i + 2];
        }
        using var blob = new Mat([1, 3, size, size], MatType.CV_32F);
        System.Runtime.InteropServices.Marshal.Copy(nchw, 0, blob.Data, nchw.Length);
        net_.SetInput(blob);
        var names = net_.GetUnconnectedOutLayersNames();
        var outputs = names.Select(_ => new Mat()).ToArray();
        net_.Forward(outputs, names!);
        var ms = watch.Elapsed.TotalMilliseconds;
        var values = new float[outputLength];
        var match = outputs.FirstOrDefault(o => o.Total() == outputLength);
        if (match is not null) System.Runtime.InteropServices.Marshal.Copy(match.Data, values, 0, values.Length);
        foreach (var o in outputs) o.Dispose();
        return (ms, values);
    }

    /// <inheritdoc />
    public void Dispose() => net_.Dispose();
}
