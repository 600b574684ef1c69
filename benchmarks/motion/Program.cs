using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Motion;
using Motion.Skeletons;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Testing;

// Every figure is the cost of frames with the work minus the cost of the same frames without it,
// measured in this run, so engine overhead and machine speed drift drop out.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var host = TestHost.Start(fixedStep: true);
var source = new SceneObject("Source");
source.AddComponent<MoCapVisibility>();
HumanoidBuilder.Build(HumanoidShapes.Robot(), "robot").Transform.SetParent(source.Transform);
source.AddComponent<MoCapManager>().ListenOnPort = 0;
var avatar = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
avatar.Transform.Position = new Vector3(1.5f, 0, 0);
var mcs = avatar.AddComponent<MoCapSrc>();
mcs.src = source;
var blend = avatar.AddComponent<MoCapHandBlend>();
blend.src = source;
// drawing is not what is measured here (headless it only fits capsules): leave it out of every frame
foreach (var r in SceneObject.FindComponents<SkeletonRenderer>()) r.Enabled = false;
host.Step(3);
var server = source.GetComponent<OscServer>()!;
var receiver = source.GetComponent<ExternalReceiver>()!;
if (!server.IsListening || !mcs.inited) throw new InvalidOperationException("set-up failed");
// a steady stream never trips the limiter: bone messages are not time messages
using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
client.Connect(IPAddress.Loopback, server.BoundPort);

// one bone message per packet, as fast senders do, for every bone of the robot
var dance = new ProceduralDance();
var frameMessages = new List<OscMessage>();
dance.Collect(0, 0.5, frameMessages);
var writer = new OscPacketWriter();
var bonePackets = frameMessages.Where(m => m.Address == "/VMC/Ext/Bone/Pos").Select(m =>
{
    writer.Clear();
    writer.Message(m.Address!, m.Arguments);
    return writer.Packet.ToArray();
}).ToArray();
var framePacket = Bundle(frameMessages);
Console.WriteLine($"# {bonePackets.Length} bones; one frame of the dance is {framePacket.Length} bytes");

// fill the tables so that every bone is applied each frame
var filled = server.ReceivedPackets + 1;
client.Send(framePacket);
WaitReceived(filled);
host.Step(2);
if (receiver.HumanBodyBonesTable.Count != bonePackets.Length) throw new InvalidOperationException("the receiver did not take the bones");

// --- osc-bone-messages-per-s: main-thread time of frames that drain BATCH packets, minus empty frames
const int BATCH = 2000;
const int BATCHES = 100;
receiver.Freeze = true; // per-frame bone application is measured on its own below
mcs.Enabled = false;
MeasureParse(5); // warm-up
var (busy, idle, wall) = MeasureParse(BATCHES);
var messages = (double)BATCH * BATCHES;
Print("osc-bone-messages-per-s", messages / (busy - idle), "messages/s", $"main-thread time {busy:0.000} s, empty frames {idle:0.000} s");
Print("osc-bone-messages-wall-per-s", messages / wall, "messages/s", "send, kernel, receive thread and main thread together");
receiver.Freeze = false;

// --- receiver-apply-us-per-frame: the receiver's frame step with 55 bones against a frozen receiver
const int FRAMES = 20000;
mcs.Enabled = false;
var apply = Compare(FRAMES, () => receiver.Freeze = false, () => receiver.Freeze = true);
Print("receiver-apply-us-per-frame", apply.Work, "us", $"baseline frame {apply.Baseline:0.00} us, with {receiver.HumanBodyBonesTable.Count} bone names");

// --- mocapsrc-us-per-frame: 52 slots against the same frames with the component disabled
receiver.Freeze = true;
mcs.LeftHandWeight = 0.5f; // the blended path is the dearer one
blend.Enabled = false;
var retarget = Compare(FRAMES, () => mcs.Enabled = true, () => mcs.Enabled = false);
Print("mocapsrc-us-per-frame", retarget.Work, "us", $"baseline frame {retarget.Baseline:0.00} us");
blend.Enabled = true;

// --- motion-alloc-bytes-per-frame: frames with a dance frame arriving, every motion component on,
// against frames with them all off (engine allocations drop out)
receiver.Freeze = false;
mcs.Enabled = true;
var on = AllocationPerFrame(3000, motion: true);
var off = AllocationPerFrame(3000, motion: false);
Print("motion-alloc-bytes-per-frame", on - off, "bytes", $"with motion {on:0.0} bytes/frame, baseline {off:0.0} bytes/frame");
client.Dispose();
host.Dispose();

// --- pose-solve-us: one tracker result handed in, solved and made into VMC messages (the sender thread's work
// per tracked frame), against the built-in dance making its messages for a frame
var solve = MotionBench.SolverCost.Measure(20000);
Print("pose-solve-us", solve.SolveUs, "us", "33 world landmarks and two hands to the robot's bone rotations and their VMC messages");
Print("dance-frame-us", solve.DanceUs, "us", "the procedural dance's messages for one frame (the baseline)");
Print("pose-solve-vs-dance", solve.SolveUs / solve.DanceUs, "x", "their ratio");

// --- the demo's avatars drawn in the window, against the same window frames without them
var draw = MotionBench.AvatarDrawCost.Measure(1200);
Print("window-empty-frame-ms", draw.EmptyMs, "ms", "an unpaced window frame, drawn and presented, nothing in it");
Print("window-avatars-frame-ms", draw.AvatarsMs, "ms", $"the same frame with the motion demo's three skeletons ({draw.Capsules} capsules)");
Print("window-avatars-vs-empty", draw.AvatarsMs / draw.EmptyMs, "x", "their ratio");
return 0;

(double Busy, double Idle, double Wall) MeasureParse(int batches)
{
    double busy = 0, idle = 0;
    var wallClock = Stopwatch.StartNew();
    for (var b = 0; b < batches; b++)
    {
        var target = server.ReceivedPackets + BATCH;
        for (var i = 0; i < BATCH; i++) client.Send(bonePackets[i % bonePackets.Length]);
        WaitReceived(target);
        var t = Stopwatch.GetTimestamp();
        host.Step();
        busy += Stopwatch.GetElapsedTime(t).TotalSeconds;
        t = Stopwatch.GetTimestamp();
        host.Step();
        idle += Stopwatch.GetElapsedTime(t).TotalSeconds;
    }
    if (server.OverflowedPackets > 0 || server.MalformedPackets > 0) throw new InvalidOperationException("packets were lost");
    return (busy, idle, wallClock.Elapsed.TotalSeconds);
}

(double Work, double Baseline) Compare(int frames, Action with, Action without)
{
    // alternate blocks so drift hits both sides alike
    const int BLOCK = 500;
    double withTime = 0, withoutTime = 0;
    with();
    host.Step(BLOCK); // warm-up
    for (var done = 0; done < frames; done += BLOCK)
    {
        with();
        var t = Stopwatch.GetTimestamp();
        host.Step(BLOCK);
        withTime += Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        without();
        t = Stopwatch.GetTimestamp();
        host.Step(BLOCK);
        withoutTime += Stopwatch.GetElapsedTime(t).TotalMicroseconds;
    }
    with();
    return ((withTime - withoutTime) / frames, withoutTime / frames);
}

double AllocationPerFrame(int frames, bool motion)
{
    receiver.Freeze = !motion;
    mcs.Enabled = motion;
    blend.Enabled = motion;
    server.Enabled = motion;
    for (var i = 0; i < 200; i++) Frame(motion);
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++) Frame(motion);
    return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
}

void Frame(bool motion)
{
    if (motion)
    {
        var target = server.ReceivedPackets + 1;
        client.Send(framePacket);
        WaitReceived(target);
    }
    host.Step();
}

void WaitReceived(long count)
{
    var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
    while (server.ReceivedPackets < count)
    {
        if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"only {server.ReceivedPackets} of {count} packets arrived");
        Thread.SpinWait(50);
    }
}

static byte[] Bundle(List<OscMessage> messages)
{
    var w = new OscPacketWriter();
    w.BeginBundle();
    foreach (var m in messages) w.Message(m.Address!, m.Arguments);
    w.EndBundle();
    return w.Packet.ToArray();
}

static void Print(string name, double value, string unit, string note)
{
    Console.WriteLine($"# {name}: {note}");
    Console.WriteLine($"{name}: {value:0.##} {unit}");
}
