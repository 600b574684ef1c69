/*
 * Times two steps for each tracking model, the conversion to ONNX bytes and the start of a session
 * on those bytes, and prints both with their ratio. Each model is loaded and converted once up
 * front, and that result feeds all its session starts. Median repeats a measurement through Time,
 * and the medians add up to the closing totals.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.ML.OnnxRuntime;
using Orvane.Tracking.Conversion;
using Orvane.Tracking.Models;

// Loading a tracking model: our TFLite-to-ONNX conversion next to ONNX Runtime's own session start on the
// converted bytes, the part a cache of converted models could not save.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int ROUNDS = 5;
var store = new ModelStore();
double convertTotal = 0, sessionTotal = 0;
foreach (var spec in TrackingModels.All)
{
    var model = store.Load(spec);
    var onnx = TfliteToOnnx.Convert(model);
    // An untimed start, so that first-use costs stay out of the medians below.
    StartSession(onnx);
    var convertMs = Median(() => Time(() => TfliteToOnnx.Convert(model)));
    var sessionMs = Median(() => Time(() => StartSession(onnx)));
    convertTotal += convertMs;
    sessionTotal += sessionMs;
    var family = spec.Name.Replace('_', '-');
    Console.WriteLine($"{family}: model-convert-ms: {convertMs:F1} ms");
    Console.WriteLine($"{family}: onnx-session-start-ms: {sessionMs:F1} ms");
    Console.WriteLine($"{family}: model-convert-vs-session-start: {convertMs / sessionMs:F2} x");
}
Console.WriteLine($"all-models-convert-ms: {convertTotal:F1} ms");
Console.WriteLine($"all-models-session-start-ms: {sessionTotal:F1} ms");
// A ratio of sums, so slow models weigh more: 10/20 and 90/100 give 0.83, not the mean 0.70.
Console.WriteLine($"all-models-convert-vs-session-start: {convertTotal / sessionTotal:F2} x");
return 0;

static void StartSession(byte[] onnx)
{
    using var options = new SessionOptions { IntraOpNumThreads = 1, GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL };
    // Disposal at return falls inside the timed call too.
    using var session = new InferenceSession(onnx, options);
}

static double Time(Action action)
{
    var sw = Stopwatch.StartNew();
    action();
    return sw.Elapsed.TotalMilliseconds;
}

static double Median(Func<double> measure)
{
    var values = Enumerable.Range(0, ROUNDS).Select(_ => measure()).Order().ToList();
    return values[ROUNDS / 2];
}
