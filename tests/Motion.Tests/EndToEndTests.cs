/*
 * Drives the motion receiver through real UDP sockets on loopback, and checks the recording format
 * that stores the same messages. Datagrams from a VmcSender or a raw socket reach the OscServer,
 * which hands parsed messages to the ExternalReceiver; that poses the source robot, which the
 * avatars follow. The socket tests start a host, build the source, add a MoCapManager and step two
 * frames before they look up the server and receiver, which do not exist earlier. Delivery is
 * asynchronous, so they wait with RunUntil and a limit instead of counting frames. RecordingTests
 * needs no host and stays outside the Engine collection.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Motion.Skeletons;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

[Collection("Engine")]
public class EndToEndTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose an unused UDP port. The probe socket closes on
    /// return, so that the manager can bind the same number.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Fact]
    public void TheSenderOverUdpMovesBothAvatars()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var port = FreeUdpPort();
        source.AddComponent<MoCapManager>().ListenOnPort = port;
        var (tall, _) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", new Vector3(1.5f, 0, 0));
        var (compact, _) = Rig.Avatar(source, HumanoidShapes.Compact(), "compact", new Vector3(-1.5f, 0, 0));
        tall.AddComponent<MoCapHandBlend>().src = source;
        host.Step(2); // the manager adds the server and receiver in its start; theirs run a frame later
        // The rest rotations are read after the start-up frames and before the sender starts, so
        // any later difference comes from received motion.
        var tallRest = Rig.Bone(tall, B.RightLowerArm).Rotation;
        var compactRest = Rig.Bone(compact, B.LeftUpperLeg).Rotation;
        var receiver = source.GetComponent<ExternalReceiver>()!;
        Assert.Equal("Waiting for VMC...", receiver.StatusMessage);

        using var sender = new VmcSender(new IPEndPoint(IPAddress.Loopback, port), new ProceduralDance(), rate: 60);
        sender.Start();
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // below 0.995 means a turn of more than about 11 degrees. The absolute value is needed
        // because q and -q are the same rotation.
        bool Moved(Quaternion rest, Transform t) => MathF.Abs(Quaternion.Dot(rest, t.Rotation)) < 0.995f;
        Assert.True(host.RunUntil(() => receiver.StatusMessage == "OK"
            && Moved(tallRest, Rig.Bone(tall, B.RightLowerArm))
            && Moved(compactRest, Rig.Bone(compact, B.LeftUpperLeg)), 10), $"status {receiver.StatusMessage}");
        // The table is keyed by bone name and fills as bone messages arrive. The dance sends 55
        // bone messages a frame, so 50 shows that nearly a full frame got through.
        Assert.True(receiver.HumanBodyBonesTable.Count >= 50);
        Assert.Equal(0, source.GetComponent<Orvane.Platform.Osc.OscServer>()!.MalformedPackets);
        Assert.Equal(1f, tall.GetComponent<MoCapSrc>()!.RightHandWeight);
        // Disposed by hand so that Failure is read after the sender has ended. The using disposes
        // it a second time at the end of the scope, so Dispose must bear repeated calls.
        sender.Dispose();
        Assert.Null(sender.Failure);
    }
}

[Collection("Engine")]
public class StandardSenderTests
{
    /// <summary>
    /// With visibility messages switched off, both hand weights must still be 1; a weight that
    /// waited for such a message would keep the arms at rest.
    /// </summary>
    [Fact]
    public void WithoutVisibilityMessagesTheArmsFollow()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        // Port 0 lets the system pick the port, so the sender must take the real number from
        // BoundPort once the server runs.
        source.AddComponent<MoCapManager>().ListenOnPort = 0;
        var (tall, retarget) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", new Vector3(1.5f, 0, 0));
        tall.AddComponent<MoCapHandBlend>().src = source;
        host.Step(2);
        var server = source.GetComponent<Orvane.Platform.Osc.OscServer>()!;
        var arm = Rig.Bone(tall, B.LeftLowerArm);
        var rest = arm.Rotation;
        using var sender = new VmcSender(new IPEndPoint(IPAddress.Loopback, server.BoundPort), new ProceduralDance { SendVisibility = false }, rate: 60);
        sender.Start();
        Assert.True(host.RunUntil(() => MathF.Abs(Quaternion.Dot(rest, arm.Rotation)) < 0.995f, 10), "the left arm never moved");
        Assert.Equal(1f, retarget.LeftHandWeight);
        Assert.Equal(1f, retarget.RightHandWeight);
    }
}

[Collection("Engine")]
public class HostileInputTests
{
    [Fact]
    public void GarbageBetweenGoodPacketsIsDroppedAndTheRobotKeepsMoving()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        source.AddComponent<MoCapManager>().ListenOnPort = 0;
        host.Step(2);
        var server = source.GetComponent<Orvane.Platform.Osc.OscServer>()!;
        var receiver = source.GetComponent<ExternalReceiver>()!;
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Connect(IPAddress.Loopback, server.BoundPort);
        // This sender is never started: SendUntil below sends the dance in step with the polls,
        // one sixtieth of a second each.
        using var sender = new VmcSender(new IPEndPoint(IPAddress.Loopback, server.BoundPort), new ProceduralDance());
        // The fixed seed gives the same garbage bytes in every run.
        var random = new Random(3);
        var elbow = Rig.Bone(Rig.Robot(source), B.LeftLowerArm);
        var rest = elbow.LocalRotation;
        var frame = 0;
        Assert.True(host.RunUntil(() =>
        {
            var garbage = new byte[random.Next(1, 200)];
            random.NextBytes(garbage);
            client.Send(garbage);
            // The type tags announce a string and two floats, but the packet ends right after
            // them.
            client.Send("/VMC/Ext/Bone/Pos\0\0\0,sff"u8.ToArray()); // truncated
            sender.SendUntil(++frame / 60.0);
            // Both must hold: more than 20 packets rejected, and the elbow turned by more than
            // about 16 degrees (half-angle cosine under 0.99). At two bad packets a poll, the
            // count alone takes at least 11 polls.
            return server.MalformedPackets > 20 && MathF.Abs(Quaternion.Dot(rest, elbow.LocalRotation)) < 0.99f;
        }, 10));
        Assert.False(receiver.shutdown);
        Assert.Equal("OK", receiver.StatusMessage);
    }
}

[Collection("Engine")]
public class BadDatagramTests
{
    /// <summary>
    /// Encodes one message as a well-formed OSC packet, so the server accepts it and only the
    /// receiver can object to its arguments.
    /// </summary>
    static byte[] Datagram(string address, params OscArgument[] arguments)
    {
        var writer = new OscPacketWriter();
        writer.Message(address, arguments);
        return writer.Packet.ToArray();
    }

    /// <summary>
    /// Position (0, 1, 0) followed by the identity rotation as x, y, z, w.
    /// </summary>
    static readonly OscArgument[] pose_ = [0f, 1f, 0f, 0f, 0f, 0f, 1f];

    /// <summary>
    /// Each row parses as OSC but breaks a rule of the receiver: the number of arguments, their
    /// types, or finite values. The partial scale row has 10 arguments, between the 8 of a plain
    /// root and the 14 of one with scale and offset. In the visibility row, the bare 1 among the
    /// floats becomes an int.
    /// </summary>
    public static TheoryData<string, byte[]> Bad() => new()
    {
        { "availability without an argument (16 bytes)", "/VMC/Ext/OK\0,\0\0\0"u8.ToArray() },
        { "visibility with five floats", Datagram("/VMC/Ext/visibility", "v", 1f, 1f, 1f, 1f, 1f) },
        { "visibility with an int", Datagram("/VMC/Ext/visibility", "v", 1f, 1f, 1, 1f, 1f, 1f) },
        { "time without arguments", Datagram("/VMC/Ext/T") },
        { "time as a string", Datagram("/VMC/Ext/T", "now") },
        { "model without its title", Datagram("/VMC/Ext/VRM", "/tmp/a.vrm") },
        { "option as an int", Datagram("/VMC/Ext/Opt", 3) },
        { "root too short", Datagram("/VMC/Ext/Root/Pos", "root", 1f, 2f) },
        { "root with a partial scale", Datagram("/VMC/Ext/Root/Pos", ["root", .. pose_, 2f, 2f]) },
        { "bone with an int", Datagram("/VMC/Ext/Bone/Pos", "Spine", 1f, 2f, 3f, 0, 0f, 0f, 1f) },
        { "bone with a NaN", Datagram("/VMC/Ext/Bone/Pos", "Spine", float.NaN, 0f, 0f, 0f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void ABadDatagramIsDroppedCountedAndLoggedAndTheReceiverKeepsWorking(string why, byte[] datagram)
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        source.AddComponent<MoCapManager>().ListenOnPort = 0;
        host.Step(2);
        var server = source.GetComponent<OscServer>()!;
        var receiver = source.GetComponent<ExternalReceiver>()!;
        // Scale handling is on so that the partial scale row meets it, and calibration messages
        // are kept from changing that setting.
        receiver.RootScaleOffsetSynchronize = true;
        receiver.SyncCalibrationModeWithScaleOffsetSynchronize = false;
        var robot = Rig.Robot(source);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Connect(IPAddress.Loopback, server.BoundPort);

        // a flood of the same bad message costs one log line
        for (var i = 0; i < 20; i++) client.Send(datagram);
        // Equality with 20 shows that each repeat is counted, even though only one of them is
        // logged.
        Assert.True(host.RunUntil(() => receiver.MalformedMessages == 20, 10), $"{why}: {receiver.MalformedMessages} dropped");
        Assert.Single(host.Lines(LogKind.Warning), l => l.StartsWith("VMC receiver: dropped a /VMC/Ext/", StringComparison.Ordinal));
        Assert.False(receiver.shutdown, why);
        Assert.Empty(host.Lines(LogKind.Error));

        // A valid root must still be applied after the flood.
        client.Send(Datagram("/VMC/Ext/Root/Pos", ["root", 4f, 5f, 6f, 0f, 0f, 0f, 1f]));
        Assert.True(host.RunUntil(() => robot.Transform.LocalPosition == new Vector3(4, 5, 6), 10), why);
        // Zero here proves that the packets passed the server and that the receiver did the
        // dropping.
        Assert.Equal(0, server.MalformedPackets);
    }
}

public class RecordingTests
{
    /// <summary>
    /// The string holds a tab, a backslash and a line break, which would split or garble a
    /// tab-separated line if left unescaped. float.Epsilon checks that the number text keeps even
    /// the smallest float exactly.
    /// </summary>
    [Fact]
    public void LinesRoundTripWithEscapedStrings()
    {
        var message = new Orvane.Platform.Osc.OscMessage("/VMC/Ext/VRM", "a\tb\\c\nd", "title", 3, -1.5f, float.Epsilon);
        var (seconds, back) = VmcRecording.ParseLine(VmcRecording.FormatLine(1.25, message));
        Assert.Equal(1.25, seconds);
        Assert.Equal(message.Address, back.Address);
        Assert.Equal(message.Arguments.ToArray(), back.Arguments.ToArray());
    }

    /// <summary>
    /// The rows are, in order: no type tags, tags without the leading comma, two floats announced
    /// but one given, a time that is no number, and an unsupported tag.
    /// </summary>
    [Theory]
    [InlineData("1\t/a")]
    [InlineData("1\t/a\tff\t1\t2")]
    [InlineData("1\t/a\t,ff\t1")]
    [InlineData("x\t/a\t,f\t1")]
    [InlineData("1\t/a\t,b\t1")]
    public void BadLinesAreFormatErrors(string line) => Assert.ThrowsAny<FormatException>(() => VmcRecording.ParseLine(line));

    /// <summary>
    /// The recording starts at 10.0 and spans one second, but playback counts from zero: /a at 0,
    /// /b at 0.5, /c at 1.0, then round again. By 2.1 two full rounds and a third /a have come out.
    /// </summary>
    [Fact]
    public void RecordedMotionLoopsAtItsPace()
    {
        var messages = new List<(double, Orvane.Platform.Osc.OscMessage)>
        {
            (10.0, new("/a", 1)), (10.5, new("/b", 2)), (11.0, new("/c", 3)),
        };
        var motion = new RecordedMotion(messages);
        var got = new List<string?>();
        var collected = new List<Orvane.Platform.Osc.OscMessage>();
        // Just below zero, so that the message at time 0 lies inside the first window. Each later
        // window starts where the last one ended, so nothing is skipped or taken twice.
        var last = -1e-6;
        for (var k = 0; k <= 21; k++)
        {
            var t = k * 0.1;
            collected.Clear();
            motion.Collect(last, t, collected);
            got.AddRange(collected.Select(m => m.Address));
            last = t;
        }
        Assert.Equal(["/a", "/b", "/c", "/a", "/b", "/c", "/a"], got);
    }

    [Fact]
    public void RecorderWritesWhatTheSenderSends()
    {
        var path = Path.Combine(Path.GetTempPath(), $"motion-rec-{Guid.NewGuid():N}.vmc");
        try
        {
            // The inner block disposes the sender and then the recorder before the file is read
            // back.
            using (var recorder = new VmcRecorder(path, IPAddress.Loopback, 0))
            {
                using var sender = new VmcSender(new IPEndPoint(IPAddress.Loopback, recorder.Port), new ProceduralDance(), rate: 100);
                // At 100 frames a second, times 0.0 and 0.01 make exactly two frames of 59
                // messages, 118 in all.
                sender.SendUntil(0.0);
                sender.SendUntil(0.01);
                // The datagrams arrive on their own time, so the wait is bounded by real seconds;
                // if some are missing, the count check below fails instead of the test hanging.
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (recorder.Recorded < 2 * 59 && DateTime.UtcNow < deadline) Thread.Sleep(5);
            }
            var lines = VmcRecording.Read(path);
            Assert.Equal(2 * 59, lines.Count);
            Assert.Contains(lines, l => l.Message.Address == "/VMC/Ext/visibility");
            Assert.Equal(2, lines.Count(l => l.Message.Address == "/VMC/Ext/OK"));
            Assert.Equal(55 * 2, lines.Count(l => l.Message.Address == "/VMC/Ext/Bone/Pos"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
