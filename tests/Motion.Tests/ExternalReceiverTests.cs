/*
 * Feeds OSC messages straight into an ExternalReceiver, without sockets, and checks what it does
 * to the robot, its status text and its counters. Root, calibration, time and visibility messages
 * take effect inside OnDataReceived, while bone poses wait in tables until the next host.Step
 * applies them. Tests of bones therefore step after sending, and tests of the root do not need to.
 * Receiver() builds the common set-up, and Root() and Bone() build the messages. Other tests cover
 * the limits on values, the packet limiter, and forwarding from one receiver to others.
 */
using System.Numerics;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

[Collection("Engine")]
public class ExternalReceiverTests
{
    /// <summary>
    /// Steps one frame so that the receiver's start has run and found the model before a test sends
    /// anything.
    /// </summary>
    static (SceneObject Source, ExternalReceiver Receiver, SceneObject Robot) Receiver(TestHost host, string name = "Source")
    {
        var source = Rig.Source(name);
        var receiver = source.AddComponent<ExternalReceiver>();
        host.Step();
        return (source, receiver, Rig.Robot(source));
    }

    /// <summary>
    /// The number of floats selects the form: 7 give a plain pose (8 arguments with the name), 13
    /// add a scale and an offset (14 arguments).
    /// </summary>
    static OscMessage Root(params float[] values) => new("/VMC/Ext/Root/Pos", [(OscArgument)"root", .. values.Select(v => (OscArgument)v)]);

    /// <summary>
    /// Eight arguments: the bone name, the position, and the rotation as x, y, z, w.
    /// </summary>
    static OscMessage Bone(string name, Vector3 p, Quaternion q) => new("/VMC/Ext/Bone/Pos", name, p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W);

    [Fact]
    public void RootWithEightArgumentsSetsPoseAndResetsScale()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        Assert.Equal("Waiting for Master...", re.StatusMessage);
        // A scale other than one, so that the reset by the plain root message can be seen.
        robot.Transform.LocalScale = new Vector3(3);
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        re.OnDataReceived(Root(1, 2, 3, q.X, q.Y, q.Z, q.W));
        Assert.Equal("OK", re.StatusMessage);
        Assert.Equal(new Vector3(1, 2, 3), robot.Transform.LocalPosition);
        Assert.Equal(q, robot.Transform.LocalRotation);
        Assert.Equal(Vector3.One, robot.Transform.LocalScale);
    }

    [Fact]
    public void RootWithScaleAndOffsetHalvesAndShifts()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        re.RootScaleOffsetSynchronize = true;
        re.SyncCalibrationModeWithScaleOffsetSynchronize = false;
        // Position (1, 2, 3), identity rotation, scale 2, offset (1, 0, 0). The model gets the
        // inverse scale 0.5, and position and offset are both multiplied by it: x = 1 × 0.5 - 1 ×
        // 0.5 = 0, y = 1, z = 1.5.
        re.OnDataReceived(Root(1, 2, 3, 0, 0, 0, 1, 2, 2, 2, 1, 0, 0));
        Assert.Equal(new Vector3(0.5f), robot.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f - 0.5f, 1, 1.5f), robot.Transform.LocalPosition);

        // switched off, the same message resets the scale and leaves the position unscaled
        re.RootScaleOffsetSynchronize = false;
        re.OnDataReceived(Root(1, 2, 3, 0, 0, 0, 1, 2, 2, 2, 1, 0, 0));
        Assert.Equal(Vector3.One, robot.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), robot.Transform.LocalPosition);
    }

    /// <summary>
    /// The numbers are the message's three arguments. State 3 counts as calibrated and shows the
    /// model, state 2 hides it; mode 1 turns scale and offset handling on, mode 0 turns it off.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1, true, true)]
    [InlineData(1, 2, 0, false, false)]
    public void CalibrationMessageShowsTheModelAndSetsScaleHandling(int available, int state, int mode, bool shown, bool scaleOffset)
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        re.HideInUncalibrated = true;
        re.OnDataReceived(new OscMessage("/VMC/Ext/OK", available, state, mode));
        Assert.Equal(shown, robot.ActiveSelf);
        Assert.Equal(scaleOffset, re.RootScaleOffsetSynchronize);
        Assert.Equal(available, re.GetAvailable());

        // The one-argument form is valid too and changes the status.
        re.OnDataReceived(new OscMessage("/VMC/Ext/OK", 0));
        Assert.Equal("Waiting for [Load VRM]", re.StatusMessage);
    }

    /// <summary>
    /// The expected values fit a filter that starts from zero and closes 0.3 of the gap to the
    /// target each frame: 0.3 after one step, then 0.3 + 0.3 × 0.7 = 0.51.
    /// </summary>
    [Fact]
    public void BonesAreFilteredAndAppliedOncePerFrame()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        var spine = Rig.Bone(robot, B.Spine);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        re.OnDataReceived(Bone("Spine", new Vector3(1, 0, 0), q));
        Assert.NotEqual(new Vector3(1, 0, 0), spine.LocalPosition); // tables only, until the frame
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0, 0), spine.LocalPosition) < 1e-5f);
        // Blending rotations can shorten a quaternion, so the result must still have unit length.
        Assert.Equal(1f, spine.LocalRotation.Length(), 4);
        // No new message is sent before this step: the table keeps the last target and the bone
        // goes on moving towards it.
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.51f, 0, 0), spine.LocalPosition) < 1e-5f);

        // fingers and eyes are not filtered
        re.OnDataReceived(Bone("LeftIndexProximal", new Vector3(0.2f, 0, 0), q));
        re.OnDataReceived(Bone("LeftEye", new Vector3(0, 0.1f, 0), q));
        host.Step();
        Assert.Equal(new Vector3(0.2f, 0, 0), Rig.Bone(robot, B.LeftIndexProximal).LocalPosition);
        Assert.Equal(q, Rig.Bone(robot, B.LeftEye).LocalRotation);
    }

    /// <summary>
    /// Position 5 is far from any rest pose, so a message that slips through would show. The bad
    /// names are one in the wrong case, the enum's end marker, and a number, which Enum.TryParse
    /// would accept as a value.
    /// </summary>
    [Fact]
    public void CutOffsAndBadNamesKeepBonesStill()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        re.EyeBoneSynchronizeCutoff = true;
        re.HandPoseSynchronizeCutoff = true;
        var eye = Rig.Bone(robot, B.LeftEye).LocalPosition;
        var thumb = Rig.Bone(robot, B.RightThumbDistal).LocalPosition;
        var spine = Rig.Bone(robot, B.Spine).LocalPosition;
        re.OnDataReceived(Bone("LeftEye", new Vector3(5), Quaternion.Identity));
        re.OnDataReceived(Bone("RightThumbDistal", new Vector3(5), Quaternion.Identity));
        re.OnDataReceived(Bone("spine", new Vector3(5), Quaternion.Identity));
        re.OnDataReceived(Bone("LastBone", new Vector3(5), Quaternion.Identity));
        re.OnDataReceived(Bone("3", new Vector3(5), Quaternion.Identity));
        host.Step(2);
        Assert.Equal(eye, Rig.Bone(robot, B.LeftEye).LocalPosition);
        Assert.Equal(thumb, Rig.Bone(robot, B.RightThumbDistal).LocalPosition);
        Assert.Equal(spine, Rig.Bone(robot, B.Spine).LocalPosition);
        // A name that does not parse is still entered in the table, as LastBone, and that entry
        // moves no bone.
        Assert.Equal(B.LastBone, re.HumanBodyBonesTable["spine"]);
        Assert.Equal(B.LastBone, re.HumanBodyBonesTable["3"]);
        Assert.False(re.HumanBodyBonesTryParse("spine", out _));
        Assert.True(re.HumanBodyBonesTryParse("Spine", out var parsed));
        Assert.Equal(B.Spine, parsed);
    }

    /// <summary>
    /// These values are finite, so a plain finiteness check lets them pass. They do harm later: a
    /// scale is inverted, which fails at 0; a zero-length rotation cannot be normalised; and 3e38
    /// overflows a float when squared.
    /// </summary>
    public static TheoryData<string, OscMessage> Degenerate => new()
    {
        { "root far away", Root(3e38f, 0, 0, 0, 0, 0, 1) },
        { "root scale 0", Root(0, 0, 0, 0, 0, 0, 1, 0, 1, 1, 0, 0, 0) },
        { "root scale huge", Root(0, 0, 0, 0, 0, 0, 1, 1e30f, 1, 1, 0, 0, 0) },
        { "root offset far away", Root(0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 0, -3e38f, 0) },
        { "root rotation of zero length", Root(0, 0, 0, 0, 0, 0, 0) },
        { "bone far away", Bone("Spine", new Vector3(0, 3e38f, 0), Quaternion.Identity) },
        { "bone rotation huge", Bone("Spine", Vector3.Zero, new Quaternion(3e38f, 0, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void FiniteButDegenerateValuesAreDroppedLikeNonFiniteOnes(string what, OscMessage message)
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        // Scale handling must be on, or the scale and offset rows would not test the limits on
        // those values.
        re.RootScaleOffsetSynchronize = true;
        re.SyncCalibrationModeWithScaleOffsetSynchronize = false;
        var spine = Rig.Bone(robot, B.Spine);
        var rest = (spine.LocalPosition, spine.LocalRotation);
        re.OnDataReceived(message);
        // Steps so that a bone value wrongly stored in the tables would reach the skeleton before
        // the checks.
        host.Step(2);
        Assert.Equal(1, re.MalformedMessages);
        Assert.Equal(Vector3.Zero, robot.Transform.LocalPosition);
        Assert.Equal(Vector3.One, robot.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, robot.Transform.LocalRotation);
        Assert.Equal(rest, (spine.LocalPosition, spine.LocalRotation));
        // The head's world position is built from its parents' transforms, so it would show a bad
        // value anywhere above it.
        Assert.True(float.IsFinite(Rig.Bone(robot, B.Head).Position.Y), what);

        // the limits are settings: a wider range lets a far position through
        re.MaxPosition = 1e6f;
        // 5e5 lies under the new limit of 1e6, so it is applied and the count of dropped messages
        // stays at 1.
        re.OnDataReceived(Root(5e5f, 0, 0, 0, 0, 0, 1));
        Assert.Equal(new Vector3(5e5f, 0, 0), robot.Transform.LocalPosition);
        Assert.Equal(1, re.MalformedMessages);
    }

    /// <summary>
    /// The order matters: the NaN comes before the good pose for the same bone. Had it entered the
    /// filter, each later blend would be NaN too; 0.3 is the same first step as on a fresh filter.
    /// </summary>
    [Fact]
    public void NonFiniteNumbersAreIgnoredWithoutPoisoningTheFilter()
    {
        using var host = TestHost.Start();
        var (source, re, robot) = Receiver(host);
        re.OnDataReceived(Bone("Spine", new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        re.OnDataReceived(Root(float.PositiveInfinity, 0, 0, 0, 0, 0, 1));
        // The NaN stands in the left hand's place. The whole message is dropped, so that value
        // keeps its 1.
        re.OnDataReceived(new OscMessage("/VMC/Ext/visibility", "v", 1f, float.NaN, 1f, 1f, 1f, 1f));
        re.OnDataReceived(Bone("Spine", new Vector3(1, 0, 0), Quaternion.Identity));
        host.Step();
        Assert.False(re.shutdown);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0, 0), Rig.Bone(robot, B.Spine).LocalPosition) < 1e-5f);
        Assert.Equal(Vector3.Zero, robot.Transform.LocalPosition);
        Assert.Equal(1f, source.GetComponent<MoCapVisibility>()!.VisibilityLeftHand);
        Assert.Equal(3, re.MalformedMessages);
    }

    /// <summary>
    /// Six different values, so that any swap of two fields would fail.
    /// </summary>
    [Fact]
    public void VisibilityFillsTheSixValues()
    {
        using var host = TestHost.Start();
        var (source, re, _) = Receiver(host);
        re.OnDataReceived(new OscMessage("/VMC/Ext/visibility", "v", 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f));
        var v = source.GetComponent<MoCapVisibility>()!;
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f], new[] { v.VisibilityHead, v.VisibilityLeftHand, v.VisibilityRightHand, v.VisibilityHip, v.VisibilityLeftLeg, v.VisibilityRightLeg });
    }

    [Fact]
    public void TypeMismatchesFallThroughAndBadMessagesAreReported()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        // The first coordinate is an int where a float is required, so the root is not applied.
        re.OnDataReceived(new OscMessage("/VMC/Ext/Root/Pos", "root", 1, 2f, 3f, 0f, 0f, 0f, 1f));
        re.OnDataReceived(new OscMessage("/VMC/Ext/T", "not a float"));
        // Addresses are case-sensitive, so this one is not taken as a time message.
        re.OnDataReceived(new OscMessage("/vmc/ext/t", 1f));
        Assert.False(re.shutdown);
        Assert.Equal(Vector3.Zero, robot.Transform.LocalPosition);
        // Only accepted time messages raise this counter, and neither of the two above was
        // accepted.
        Assert.Equal(0, re.PacketCounterInFrame);
        // A null address, and below it null arguments, must end in a status text and not in an
        // exception or a shutdown.
        re.OnDataReceived(new OscMessage(null, 1f));
        Assert.Equal("Bad message.", re.StatusMessage);
        re.OnDataReceived(new OscMessage("/VMC/Ext/T", null));
        Assert.Equal("Bad message.", re.StatusMessage);
        Assert.False(re.shutdown);
    }

    /// <summary>
    /// Time messages serve as the frame count. The 31 sent here exceed the limit of 30, so both
    /// messages of the next frame are dropped and the remote time stays at 30, the last value
    /// accepted, instead of 99.
    /// </summary>
    [Fact]
    public void MoreThanThirtyTimeMessagesInAFrameDropTheNextFrame()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        for (var i = 0; i < 31; i++) re.OnDataReceived(new OscMessage("/VMC/Ext/T", (float)i));
        host.Step();
        Assert.Equal(31, re.LastPacketframeCounterInFrame);
        re.OnDataReceived(Root(4, 4, 4, 0, 0, 0, 1));
        re.OnDataReceived(new OscMessage("/VMC/Ext/T", 99f));
        Assert.Equal(2, re.DropPackets);
        Assert.Equal(30f, re.GetRemoteTime());
        // The dropped messages did not count, so the frame after is under the limit and the root
        // is applied again.
        host.Step();
        re.OnDataReceived(Root(4, 4, 4, 0, 0, 0, 1));
        Assert.Equal(new Vector3(4), robot.Transform.LocalPosition);

        // With the limiter off, 40 time messages in a frame lead to no drops, and the total stays
        // at 2.
        re.PacktLimiter = false;
        for (var i = 0; i < 40; i++) re.OnDataReceived(new OscMessage("/VMC/Ext/T", (float)i));
        host.Step();
        re.OnDataReceived(new OscMessage("/VMC/Ext/T", 1f));
        Assert.Equal(2, re.DropPackets);
    }

    /// <summary>
    /// Each hop adds one to the depth. The second receiver gets depth 101 as its 51st message and
    /// shuts itself down, which ends the recursion before it can exhaust the stack.
    /// </summary>
    [Fact]
    public void ReceiversThatForwardToEachOtherStopAtTheDepthGuard()
    {
        using var host = TestHost.Start();
        var (a, first, _) = Receiver(host, "A");
        var (b, second, _) = Receiver(host, "B");
        first.NextReceivers = [b];
        second.NextReceivers = [a];
        // Called after NextReceivers is set on both, so that the chain is built from the new
        // lists.
        first.UpdateDaisyChain();
        second.UpdateDaisyChain();

        first.OnDataReceived(new OscMessage("/VMC/Ext/T", 1f));
        // depths 0..101: the first receiver at the even ones, the second at the odd ones
        Assert.Equal(51, first.PacketCounterInFrame);
        Assert.Equal(51, second.PacketCounterInFrame);
        Assert.True(second.shutdown);
        Assert.Equal("Infinite loop detected!", second.StatusMessage);
        Assert.False(first.shutdown);
        Assert.Single(host.Lines(LogKind.Error), l => l.Contains("[ExternalReceiver] Too many call(maybe infinite loop)."));

        // The second receiver is now shut down and counts nothing more, so the first handles the
        // message once and the loop stays broken.
        first.OnDataReceived(new OscMessage("/VMC/Ext/T", 2f));
        Assert.Equal(52, first.PacketCounterInFrame);
        Assert.Equal(51, second.PacketCounterInFrame);
    }

    /// <summary>
    /// An end point for the chain that notes the address and depth of what it is given and forwards
    /// nothing.
    /// </summary>
    sealed class Recorder : Behaviour, IExternalReceiver
    {
        public readonly List<(string? Address, int Depth)> Got = new();
        public void MessageDaisyChain(OscMessage message, int callCount) => Got.Add((message.Address, callCount));
        public void UpdateDaisyChain() { }
    }

    [Fact]
    public void EveryMessageIsForwardedEvenUnknownOrFrozen()
    {
        using var host = TestHost.Start();
        var (_, re, robot) = Receiver(host);
        var next = new SceneObject("next");
        var recorder = next.AddComponent<Recorder>();
        // A null entry and an object without a receiver must both be passed over without stopping
        // delivery to the one after them.
        re.NextReceivers = [null, new SceneObject("no receiver"), next];
        re.UpdateDaisyChain();
        re.OnDataReceived(new OscMessage("/unknown", 1));
        // Freeze keeps the message from moving the model but not from being forwarded.
        re.Freeze = true;
        re.OnDataReceived(Root(9, 9, 9, 0, 0, 0, 1));
        // Depth 1 in both cases: a message enters the first receiver at 0 and gains one on the
        // hop.
        Assert.Equal([("/unknown", 1), ("/VMC/Ext/Root/Pos", 1)], recorder.Got);
        Assert.Equal(Vector3.Zero, robot.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutModelTheFrameReportsItAndModelMessagesAreIgnored()
    {
        using var host = TestHost.Start();
        // The object has a visibility component but no robot, so the receiver starts without a
        // model.
        var lonely = new SceneObject("lonely");
        lonely.AddComponent<MoCapVisibility>();
        var re = lonely.AddComponent<ExternalReceiver>();
        re.enableAutoLoadVRM = true;
        host.Step();
        Assert.Equal("Model not found.", re.StatusMessage);
        // A root message has nothing to move here, and must not replace the status with OK.
        re.OnDataReceived(Root(1, 1, 1, 0, 0, 0, 1));
        Assert.Equal("Model not found.", re.StatusMessage);
        // Options do not depend on a model, so the text is stored all the same.
        re.OnDataReceived(new OscMessage("/VMC/Ext/Opt", "opt"));
        Assert.Equal("opt", re.OptionString);
        // the path comes from the sender: anything but an existing .vrm file is refused
        re.OnDataReceived(new OscMessage("/VMC/Ext/VRM", "/etc/passwd", "title"));
        Assert.True(host.Logged("VRM load failed."));
        // The path is noted even though the load was refused.
        Assert.Equal("/etc/passwd", re.loadedVRMPath);
        Assert.False(re.shutdown);
    }

    /// <summary>
    /// The counterpart of the test above: automatic loading is asked for, but the rig already has a
    /// model, so the start clears the flag. The later model message must then leave the existing
    /// model in place.
    /// </summary>
    [Fact]
    public void ModelFoundAtStartTurnsModelLoadingOff()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var re = source.AddComponent<ExternalReceiver>();
        re.enableAutoLoadVRM = true;
        host.Step();
        Assert.False(re.enableAutoLoadVRM);
        re.OnDataReceived(new OscMessage("/VMC/Ext/VRM", "/tmp/x.vrm", "title"));
        Assert.Equal("", re.loadedVRMPath);
        Assert.NotNull(re.Model);
    }
}
