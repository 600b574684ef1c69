/*
 * Runs the engine benchmarks one after another in a single process and prints each figure as a
 * name, a value and a unit. The frame loop comes first, on a test host, then texture upload, the
 * paced frame rate, the game view copy and the CPU cost of the frame policy. Both upload
 * measurements share one UploadFrame, so they send the same kind of data. Ratios put the engine's
 * figure over its baseline, so a value below 1 means the engine's way was cheaper.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Orvane;
using Orvane.Benchmarks;
using Orvane.Testing;

// Frame loop and texture upload figures of the engine, in the format of benchmarks/README.md.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above covers threads started later and this line the running one; together they keep
// a decimal point in the figures under any locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int LOOP_OBJECTS = 1000, LOOP_WARMUP = 200, LOOP_FRAMES = 5000;
const int UPLOAD_WARMUP = 30, UPLOAD_FRAMES = 200, ROUNDS = 5;
const double POLICY_SECONDS = 5;

Console.WriteLine($"frame-loop-us-per-frame: {FrameLoopMicroseconds():F2} us");

using var frame = new UploadFrame(1920, 1080);
var engine = new List<double>();
var bare = new List<double>();
// The two sides alternate within a round, so a slow change in machine speed reaches both lists.
for (var round = 0; round < ROUNDS; round++)
{
    bare.Add(BareRaylib.UploadMilliseconds(frame, UPLOAD_WARMUP, UPLOAD_FRAMES));
    engine.Add(EngineUpload.Milliseconds(frame, UPLOAD_WARMUP, UPLOAD_FRAMES));
}
var engineMs = Median(engine);
var bareMs = Median(bare);
Console.WriteLine($"upload-1080p-ms: {engineMs:F3} ms");
Console.WriteLine($"upload-1080p-raylib-ms: {bareMs:F3} ms");
Console.WriteLine($"upload-1080p-vs-raylib: {engineMs / bareMs:F3} x");
Console.WriteLine($"frame-rate-at-target-30: {EngineUpload.FramesPerSecondAtTarget(30, 60):F1} fps");

var copyMs = GameViewCopyCost.Milliseconds(pixelRead: false, 120);
var readMs = GameViewCopyCost.Milliseconds(pixelRead: true, 120);
Console.WriteLine($"game-view-copy-720p-ms: {copyMs:F3} ms");
Console.WriteLine($"game-view-pixel-read-720p-ms: {readMs:F3} ms");
Console.WriteLine($"game-view-copy-vs-pixel-read: {copyMs / readMs:F3} x");

foreach (var (name, video) in new[] { ("static-ui", false), ("video-30fps", true) })
{
    var changed = FramePolicyCost.Measure(video, everyFrame: false, POLICY_SECONDS);
    var every = FramePolicyCost.Measure(video, everyFrame: true, POLICY_SECONDS);
    Console.WriteLine($"{name}: cpu-cores: {changed.Cores:F3} cores");
    Console.WriteLine($"{name}: cpu-cores-every-frame: {every.Cores:F3} cores");
    Console.WriteLine($"{name}: cpu-vs-every-frame: {changed.Cores / every.Cores:F3} x");
    Console.WriteLine($"{name}: presents-per-second: {changed.PresentsPerSecond:F1} fps");
}
return 0;

static double FrameLoopMicroseconds()
{
    using var host = TestHost.Start();
    for (var i = 0; i < LOOP_OBJECTS; i++) host.CreateObject("o" + i).AddComponent<Idle>();
    host.Step(LOOP_WARMUP);
    var sw = Stopwatch.StartNew();
    host.Step(LOOP_FRAMES);
    // The cost is for all objects together: 50,000 us over 5000 frames prints as 10 us per frame,
    // not per object.
    return sw.Elapsed.TotalMicroseconds / LOOP_FRAMES;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    // Takes the upper middle value for an even count; the five rounds give index 2. An empty list
    // would throw.
    return sorted[sorted.Length / 2];
}

namespace Orvane.Benchmarks
{
    /// <summary>A behaviour whose per-frame step does nothing: the cost measured is the engine's dispatch.</summary>
    sealed class Idle : Behaviour
    {
        protected override void OnUpdate() { }
    }

    /// <summary>A 1080p RGBA frame in native memory, changed a little before each upload as a decoder would.</summary>
    sealed unsafe class UploadFrame : IDisposable
    {
        internal UploadFrame(int width, int height)
        {
            Width = width;
            Height = height;
            Size = width * height * 4;
            Pointer = (IntPtr)NativeMemory.Alloc((nuint)Size);
            var span = new Span<byte>((void*)Pointer, Size);
            // The row number is added because a 1920-pixel row is 7680 bytes, a multiple of 256,
            // so i * 31 alone would repeat the same bytes in every row.
            for (var i = 0; i < span.Length; i++) span[i] = (byte)(i * 31 + i / (width * 4));
        }

        internal int Width { get; }
        internal int Height { get; }
        internal int Size { get; }
        internal IntPtr Pointer { get; }

        /// <summary>
        /// Flips bits of one byte, so the content differs after each call; the index wraps at Size
        /// and frame must not be negative. A second call with the same number restores the byte.
        /// </summary>
        internal void Touch(int frame) => ((byte*)Pointer)[frame % Size] ^= 0x5a;

        /// <summary>
        /// The garbage collector does not own this memory, so Pointer must not be used afterwards.
        /// </summary>
        public void Dispose() => NativeMemory.Free((void*)Pointer);
    }
}
