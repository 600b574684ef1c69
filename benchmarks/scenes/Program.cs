using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvane;
using Orvane.Benchmarks;
using Orvane.Testing;

// Scene-file loading: build time of large and deep files next to the bare JSON walk of the same text.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int LARGE = 100_000, SMALL = 10_000, DEEP = 20_000, ROUNDS = 5;
SceneFiles.RegisterAssembly(typeof(Marker).Assembly);

// warm-up: both sides run once before measuring, so neither pays for the first compilation
var warm = SceneFileShapes.Tree(SMALL);
for (var i = 0; i < 3; i++)
{
    LoadMs(warm);
    JsonWalkMs(warm);
}

var tree = SceneFileShapes.Tree(LARGE);
var treeMs = Median(() => LoadMs(tree));
var walkMs = Median(() => JsonWalkMs(tree));
var smallMs = Median(() => LoadMs(SceneFileShapes.Tree(SMALL)));
Console.WriteLine($"scene-load-tree-100k-ms: {treeMs:F1} ms");
Console.WriteLine($"json-walk-tree-100k-ms: {walkMs:F1} ms");
Console.WriteLine($"scene-load-vs-json-walk: {treeMs / walkMs:F2} x");
Console.WriteLine($"scene-load-per-object-100k-vs-10k: {treeMs / LARGE / (smallMs / SMALL):F2} x");
Console.WriteLine($"scene-load-flat-100k-ms: {Median(() => LoadMs(SceneFileShapes.Flat(LARGE))):F1} ms");
Console.WriteLine($"scene-load-chain-20k-ms: {Median(() => LoadMs(SceneFileShapes.Chain(DEEP))):F1} ms");
return 0;

// Loading into a live scene: building, parenting, settings and the creation callbacks; then unloading.
static double LoadMs(string json)
{
    using var host = TestHost.Start();
    var sw = Stopwatch.StartNew();
    var roots = SceneFiles.PopulateFromJson(json, "bench.orvane");
    var ms = sw.Elapsed.TotalMilliseconds;
    foreach (var root in roots) SceneObject.DestroyImmediate(root);
    return ms;
}

// The baseline: parse the same text and read every value the loader reads.
static double JsonWalkMs(string json)
{
    var sw = Stopwatch.StartNew();
    using var doc = JsonDocument.Parse(json);
    double sum = 0;
    foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
    {
        sum += o.GetProperty("id").GetInt64() + o.GetProperty("name").GetString()!.Length;
        if (o.TryGetProperty("parent", out var p)) sum += p.GetInt64();
        foreach (var v in o.GetProperty("position").EnumerateArray()) sum += v.GetSingle();
        foreach (var c in o.GetProperty("components").EnumerateArray())
        {
            sum += c.GetProperty("type").GetString()!.Length;
            foreach (var s in c.GetProperty("settings").EnumerateObject()) sum += s.Value.GetDouble();
        }
    }
    var ms = sw.Elapsed.TotalMilliseconds;
    return sum > 0 ? ms : -ms;
}

static double Median(Func<double> run)
{
    var values = Enumerable.Range(0, ROUNDS).Select(_ => run()).Order().ToArray();
    return values[values.Length / 2];
}
