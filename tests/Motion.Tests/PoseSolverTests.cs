/*
 * Feeds body and hand landmarks to TrackedMotion and measures, in degrees, how far the limbs of
 * the driven figure stray from them. DanceRecording makes the landmark stream, Scene builds the
 * receiver with its robot and an avatar, and Play carries one solved frame across as OSC messages
 * and steps the engine. Scene has to step once before the first Play, so that the avatar binds to
 * the robot at rest. Limbs are compared by direction, not position, which lets avatars of other
 * proportions pass. The last test replaces the direct hand-over with a real UDP sender and server
 * on loopback.
 */
using System.Net;
using System.Numerics;
using Motion.Sender;
using Motion.Skeletons;
using Motion.Solver;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Platform.Tracking;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;
using L = Orvane.Platform.Tracking.PoseLandmark;

namespace Motion.Tests;

/// <summary>
/// Landmark streams solved into VMC and played into the receiver: the avatar's limbs point where the landmarks
/// do. The streams come from the dance's own skeleton, stored and read back in the landmark recording format.
/// </summary>
[Collection("Engine")]
public class PoseSolverTests
{
    /// <summary>
    /// Leaves room for the jittered streams: a 2 cm error across a 25 cm limb is already about 4.6
    /// degrees.
    /// </summary>
    const float MAX_DEGREES = 15f;

    /// <summary>
    /// The limb runs from the first landmark to the second, and their difference is the direction
    /// its bone must point in.
    /// </summary>
    static readonly (B Bone, L From, L To)[] limbs_ =
    [
        (B.LeftUpperArm, L.LeftShoulder, L.LeftElbow), (B.LeftLowerArm, L.LeftElbow, L.LeftWrist),
        (B.RightUpperArm, L.RightShoulder, L.RightElbow), (B.RightLowerArm, L.RightElbow, L.RightWrist),
        (B.LeftUpperLeg, L.LeftHip, L.LeftKnee), (B.LeftLowerLeg, L.LeftKnee, L.LeftAnkle),
        (B.RightUpperLeg, L.RightHip, L.RightKnee), (B.RightLowerLeg, L.RightKnee, L.RightAnkle),
    ];

    // the dance's landmarks as the tracker gives them: metres from the hips, x to the picture's right, y down
    static LandmarkRecording DanceRecording(double seconds, double fps)
    {
        var dance = new DanceLandmarks(1280, 720);
        var recording = new LandmarkRecording { Fps = fps, Width = 1280, Height = 720 };
        // Frame i stands for time i / fps and the end is left out: 8 seconds at 10 fps give 80
        // frames, the last at 7.9 s.
        for (var i = 0; i < seconds * fps; i++)
        {
            dance.Pose((float)(i / fps));
            var world = dance.WorldPoints();
            var hips = (world[(int)L.LeftHip] + world[(int)L.RightHip]) / 2;
            // Subtracting the point from the hips moves the origin there and flips all three axes
            // in one go: with hips at (0, 1, 0), a point at (0.3, 1.4, 0) becomes (-0.3, -0.4, 0).
            // The value at index 3 is the visibility, here full.
            recording.Frames.Add(new RecordedFrame { World = world.Select(p => new[] { hips.X - p.X, hips.Y - p.Y, hips.Z - p.Z, 1f, 1f }).ToArray() });
        }
        return recording;
    }

    /// <summary>
    /// Changes the recording in place and hands the same object back. A sigma of 0 leaves the
    /// positions as they were.
    /// </summary>
    static LandmarkRecording Jittered(LandmarkRecording recording, float sigma)
    {
        // The fixed seed gives each run the same jitter, so a failure can be repeated.
        var random = new Random(7);
        // Draws normal noise from two uniform numbers by the Box-Muller method. NextSingle can
        // return 0 but not 1, so 1 minus it keeps the logarithm away from zero.
        float Gauss() => sigma * MathF.Sqrt(-2 * MathF.Log(1 - random.NextSingle())) * MathF.Cos(2 * MathF.PI * random.NextSingle());
        foreach (var frame in recording.Frames)
            foreach (var l in frame.World)
                for (var k = 0; k < 3; k++) l[k] += Gauss();
        return recording;
    }

    /// <summary>
    /// Sends the recording through the file format and back, so the test also notices what the
    /// format would lose. The random file name keeps parallel runs apart, and the file goes even
    /// when loading throws.
    /// </summary>
    static LandmarkRecording ThroughAFile(LandmarkRecording recording)
    {
        var path = Path.Combine(Path.GetTempPath(), $"solver-{Guid.NewGuid():N}.landmarks.json");
        try
        {
            recording.Save(path);
            return LandmarkRecording.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Builds source, receiver and avatar and steps once, while the robot still rests, so that the
    /// avatar takes its references from the T-pose. Messages may be played only after that.
    /// </summary>
    static (ExternalReceiver Receiver, SceneObject Avatar) Scene(TestHost host, HumanDescription avatarShape)
    {
        var source = Rig.Source();
        var receiver = source.AddComponent<ExternalReceiver>();
        // unfiltered, so each frame shows the pose just solved
        receiver.BonePositionFilterEnable = receiver.BoneRotationFilterEnable = false;
        var (avatar, _) = Rig.Avatar(source, avatarShape, "avatar", new Vector3(2, 0, 0));
        host.Step();
        return (receiver, avatar);
    }

    /// <summary>
    /// Collects the messages due in the 10 ms up to t and hands them straight to the receiver
    /// without a network. The step then lets the avatar copy the robot, so its bones can be read as
    /// soon as this returns.
    /// </summary>
    static void Play(TestHost host, ExternalReceiver receiver, TrackedMotion motion, double t)
    {
        var messages = new List<OscMessage>();
        motion.Collect(t - 0.01, t, messages);
        foreach (var m in messages) receiver.OnDataReceived(m);
        host.Step();
    }

    /// <summary>
    /// Undoes the axis flip of the landmarks. The hips offset stays in, but it cancels when two of
    /// these are subtracted, which is how they are used.
    /// </summary>
    static Vector3 Body(float[] landmark) => new(-landmark[0], -landmark[1], -landmark[2]);

    // noise: the standard deviation in metres of a jitter on every landmark, as a real tracker's
    public static TheoryData<string, float> Avatars => new() { { "tall", 0f }, { "compact", 0f }, { "tall", 0.01f }, { "compact", 0.02f } };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void AvatarLimbsFollowTheRecordedDanceLandmarks(string shape, float noise)
    {
        using var host = TestHost.Start();
        var recording = ThroughAFile(Jittered(DanceRecording(8, 10), noise));
        var (receiver, avatar) = Scene(host, shape == "tall" ? HumanoidShapes.Tall() : HumanoidShapes.Compact());
        var motion = new TrackedMotion();
        var worst = 0f;
        for (var i = 0; i < recording.Frames.Count; i++)
        {
            var frame = recording.Frames[i];
            motion.Submit(frame.WorldList());
            Play(host, receiver, motion, i / recording.Fps);
            foreach (var (bone, from, to) in limbs_)
            {
                // The direction between the landmarks is taken after the jitter, so the avatar is
                // held to what the solver was given and not to the clean dance.
                var degrees = Rig.Degrees(Body(frame.World[(int)to]) - Body(frame.World[(int)from]), Rig.Direction(avatar, bone)!.Value);
                worst = MathF.Max(worst, degrees);
                Assert.True(degrees <= MAX_DEGREES, $"{shape} (noise {noise} m), frame {i}: {bone} {degrees:0.0} degrees off its landmarks");
            }
        }
        // A frame the solver refused would leave the avatar in its last pose, which might still be
        // close enough to pass above; the count rules that out.
        Assert.Equal(recording.Frames.Count, motion.Solved);
    }

    // world landmarks as the real tracker gives them, or only the picture's (the marker tracker has no world list)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MarkerClipLandmarksMoveTheAvatarAndTheirVisibilityReachesTheReceiver(bool pictureOnly)
    {
        using var host = TestHost.Start();
        var renderer = new MarkerClipRenderer(320, 180);
        var rgba = new byte[320 * 180 * 4];
        var (receiver, avatar) = Scene(host, HumanoidShapes.Tall());
        var visibility = receiver.GetComponent<MoCapVisibility>()!;
        var motion = new TrackedMotion();
        // Counts the limbs compared, since the loop skips hidden ones and could otherwise pass
        // without checking any.
        var checkedLimbs = 0;
        var lowest = 1f;
        for (var t = 0f; t < 8; t += 0.2f)
        {
            var frame = renderer.Render(t, rgba);
            // Picture landmarks are fractions of width and height, so the solver needs the aspect,
            // here about 1.78, to bring both axes to one scale.
            if (pictureOnly) motion.SubmitPicture(frame.PoseList(), aspect: 320 / 180f);
            else motion.Submit(frame.WorldList());
            Play(host, receiver, motion, t);
            var w = frame.World;
            // A hand is as visible as the worse of its elbow and wrist: 1 and 0.2 give 0.2.
            var leftHand = MathF.Min(w[(int)L.LeftElbow][3], w[(int)L.LeftWrist][3]);
            Assert.Equal(leftHand, visibility.VisibilityLeftHand, 4);
            lowest = MathF.Min(lowest, leftHand);
            foreach (var (bone, from, to) in limbs_)
            {
                // a limb whose markers are hidden keeps its last pose
                if (w[(int)from][3] < PoseSolver.MIN_VISIBILITY || w[(int)to][3] < PoseSolver.MIN_VISIBILITY) continue;
                var degrees = Rig.Degrees(Body(w[(int)to]) - Body(w[(int)from]), Rig.Direction(avatar, bone)!.Value);
                Assert.True(degrees <= MAX_DEGREES, $"at {t:0.0} s: {bone} {degrees:0.0} degrees off its markers");
                checkedLimbs++;
            }
        }
        // About 40 moments with 8 limbs make 320 comparisons, and more than 256 of them must have
        // taken place.
        Assert.True(checkedLimbs > 0.8 * 40 * limbs_.Length, $"only {checkedLimbs} limbs were seen");
        // the clip hides a marker now and then, and the receiver hears of it
        Assert.True(lowest < 1f, "no hidden marker in the clip");
    }

    [Fact]
    public void HandLandmarksCurlTheAvatarsFingers()
    {
        using var host = TestHost.Start();
        var dance = new DanceLandmarks(1280, 720);
        var (receiver, avatar) = Scene(host, HumanoidShapes.Tall());
        var robot = Rig.Robot(receiver.SceneObject);
        var motion = new TrackedMotion();
        const float ASPECT = 16 / 9f;
        foreach (var t in new[] { 0.3f, 1.1f, 2.6f, 5.2f })
        {
            dance.Pose(t);
            var world = dance.WorldPoints();
            var hips = (world[(int)L.LeftHip] + world[(int)L.RightHip]) / 2;
            var list = new LandmarkList(world.Select(p => new Landmark(hips.X - p.X, hips.Y - p.Y, hips.Z - p.Z, 1, 1)));
            // The body comes in metres from the hips but the hands as picture fractions, so the
            // aspect is passed along for the hands.
            motion.Submit(list, Hand(dance, left: true, ASPECT), Hand(dance, left: false, ASPECT), ASPECT);
            Play(host, receiver, motion, t);
            foreach (var finger in new[] { B.LeftIndexProximal, B.LeftIndexIntermediate, B.LeftThumbProximal, B.RightMiddleProximal, B.RightLittleIntermediate, B.LeftHand })
            {
                // the dancing robot's own finger, against the avatar's copy of what the hand landmarks showed
                var expected = DanceDirection(dance, finger);
                var degrees = Rig.Degrees(expected, Rig.Direction(avatar, finger)!.Value);
                Assert.True(degrees <= MAX_DEGREES, $"at {t} s: {finger} {degrees:0.0} degrees off");
            }
            // Shows that the receiver's robot really bent this finger, so the directions above did
            // not match by chance on a hand at rest.
            Assert.NotEqual(Quaternion.Identity, Rig.Bone(robot, B.LeftIndexIntermediate).LocalRotation);
        }
    }

    [Fact]
    public void MirroredTheAvatarsLeftLimbsTakeThePersonsRightOnesMirrored()
    {
        using var host = TestHost.Start();
        var recording = DanceRecording(4, 5);
        var (receiver, avatar) = Scene(host, HumanoidShapes.Tall());
        var motion = new TrackedMotion { Mirror = true };
        for (var i = 0; i < recording.Frames.Count; i++)
        {
            var frame = recording.Frames[i];
            motion.Submit(frame.WorldList());
            Play(host, receiver, motion, i / recording.Fps);
            // The sides are crossed on purpose: the avatar's left upper arm is held against the
            // person's right shoulder and elbow.
            foreach (var (bone, from, to) in new[] { (B.LeftUpperArm, L.RightShoulder, L.RightElbow), (B.RightLowerArm, L.LeftElbow, L.LeftWrist), (B.LeftLowerLeg, L.RightKnee, L.RightAnkle) })
            {
                var seen = Body(frame.World[(int)to]) - Body(frame.World[(int)from]);
                // A mirror flips the sideways axis and leaves height and depth alone: (0.3, -0.9,
                // 0) becomes (-0.3, -0.9, 0).
                var mirrored = seen with { X = -seen.X };
                var degrees = Rig.Degrees(mirrored, Rig.Direction(avatar, bone)!.Value);
                Assert.True(degrees <= MAX_DEGREES, $"frame {i}: {bone} {degrees:0.0} degrees off the mirrored landmarks");
            }
        }
    }

    [Fact]
    public void UnseenLegsStandStillWhileTheArmsFollow()
    {
        // a webcam that sees the person from the waist up: knees and ankles hardly visible
        using var host = TestHost.Start();
        var recording = DanceRecording(2, 10);
        var (receiver, avatar) = Scene(host, HumanoidShapes.Tall());
        var motion = new TrackedMotion();
        foreach (var frame in recording.Frames)
        {
            // Lowers the visibility but leaves the positions dancing, so a solver that used them
            // regardless would swing the legs and fail below.
            foreach (var l in new[] { L.LeftKnee, L.RightKnee, L.LeftAnkle, L.RightAnkle, L.LeftHeel, L.RightHeel, L.LeftFootIndex, L.RightFootIndex })
                frame.World[(int)l][3] = 0.05f;
            motion.Submit(frame.WorldList());
            // The time stays at 0 throughout, so the arm can follow only through the newly
            // submitted landmarks.
            Play(host, receiver, motion, 0);
            foreach (var leg in new[] { B.LeftUpperLeg, B.RightLowerLeg })
            {
                // Straight down is the expected direction for an unseen leg, whatever its
                // landmarks say.
                var degrees = Rig.Degrees(-Vector3.UnitY, Rig.Direction(avatar, leg)!.Value);
                Assert.True(degrees < 12, $"{leg} strays {degrees:0.0} degrees from hanging down (the dance's hips turn and tilt it a little)");
            }
            var arm = Rig.Degrees(Body(frame.World[(int)L.LeftElbow]) - Body(frame.World[(int)L.LeftShoulder]), Rig.Direction(avatar, B.LeftUpperArm)!.Value);
            Assert.True(arm <= MAX_DEGREES, $"left upper arm {arm:0.0} degrees off");
        }
        Assert.True(receiver.GetComponent<MoCapVisibility>()!.VisibilityLeftLeg < 0.1f);
    }

    [Fact]
    public void NoBodyNoMessagesAndAnUnseenTrunkIsNotSolved()
    {
        // The one message list serves the three parts of the test, so a stray message from an
        // early part would also fail the later ones.
        var motion = new TrackedMotion();
        var messages = new List<OscMessage>();
        motion.Collect(0, 1, messages);
        Assert.Empty(messages);

        // The points lie 0.1 apart, so what speaks against this body is its visibility of 0.1. The
        // refusal has to be counted in Failed.
        var hidden = new LandmarkList(Enumerable.Range(0, 33).Select(i => new Landmark(0.1f * i, 0, 0, 0.1f, 1)));
        motion.Submit(hidden);
        motion.Collect(1, 2, messages);
        Assert.Empty(messages);
        Assert.Equal(1, motion.Failed);

        // Twelve landmarks are too few for a body, which takes 33 here. They are fully visible,
        // and still no message may come out.
        motion.Submit(new LandmarkList(Enumerable.Range(0, 12).Select(_ => new Landmark(0, 0, 0, 1, 1))));
        motion.Collect(2, 3, messages);
        Assert.Empty(messages);
    }

    [Fact]
    public void TheSolvedDanceReachesAReceiverOverUdp()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var manager = source.AddComponent<MoCapManager>();
        // Port 0 lets the system pick a free port, so the test does not clash with one in use. The
        // number is known once the server listens, hence the wait before BoundPort is read.
        manager.ListenOnPort = 0;
        Assert.True(host.RunUntil(() => source.GetComponent<OscServer>() is { IsListening: true }, 10));
        var recording = DanceRecording(2, 30);
        var motion = new TrackedMotion();
        var robot = Rig.Robot(source);
        var arm = Rig.Bone(robot, B.LeftUpperArm);
        using var sender = new VmcSender(new IPEndPoint(IPAddress.Loopback, source.GetComponent<OscServer>()!.BoundPort), motion);
        for (var i = 0; i < recording.Frames.Count; i++)
        {
            motion.Submit(recording.Frames[i].WorldList());
            // The recording's own time drives the sender, not the clock, so two seconds of dance
            // go out as fast as the loop runs.
            sender.SendUntil(i / recording.Fps);
            host.Step();
        }
        // Datagrams arrive in their own time, so the test waits for the receiver's OK instead of
        // counting on the steps made so far.
        Assert.True(host.RunUntil(() => source.GetComponent<ExternalReceiver>() is { StatusMessage: "OK" }, 10));
        // Gives late datagrams time to arrive. Unlike Scene, this test leaves the filter switches
        // alone, so a filtered pose also has time to settle on the last frame.
        host.Step(30);
        var frame = recording.Frames[^1];
        var degrees = Rig.Degrees(Body(frame.World[(int)L.LeftElbow]) - Body(frame.World[(int)L.LeftShoulder]), Rig.Direction(robot, B.LeftUpperArm)!.Value);
        Assert.True(degrees <= MAX_DEGREES, $"the robot's left upper arm is {degrees:0.0} degrees off the last frame");
        // Guards against a pass with the arm still in its rest pose.
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        Assert.Equal(recording.Frames.Count, motion.Solved);
    }

    // 21 hand landmarks of the dancing robot's hand, as fractions of a picture of this aspect
    static NormalizedLandmarkList Hand(DanceLandmarks dance, bool left, float aspect)
    {
        var hand = left ? B.LeftHand : B.RightHand;
        var thumb = left ? B.LeftThumbProximal : B.RightThumbProximal;
        // The wrist comes first, followed by four points for each of five fingers: 1 + 5 * 4 = 21.
        var points = new List<Vector3> { dance.BonePosition(hand) };
        for (var finger = 0; finger < 5; finger++)
        {
            // Relies on the finger bones being consecutive enum values, three to a finger from the
            // thumb on: finger 2 with joint 1 is the thumb's value plus 7.
            var joints = Enumerable.Range(0, 3).Select(j => dance.BonePosition(thumb + finger * 3 + j)).ToArray();
            points.AddRange(joints);
            // The skeleton has no fingertip bone, so the tip is set as far past the last joint as
            // that one is from the joint before: joints at 0.10 and 0.13 put it at 0.16.
            points.Add(joints[2] + (joints[2] - joints[1]));
        }
        // One unit of the dance spans the picture's height, and X and Z are divided by the aspect
        // so that lengths agree on the axes again once the solver multiplies it back. At 16:9 an X
        // of 0.4 lands at 0.5 - 0.225 = 0.275.
        return new NormalizedLandmarkList(points.Select(p => new NormalizedLandmark(0.5f - p.X / aspect, 1 - p.Y, -p.Z / aspect, 1, 1)));
    }

    /// <summary>
    /// Points from the bone to the first of its length children. The bone must have one, or the
    /// index throws.
    /// </summary>
    static Vector3 DanceDirection(DanceLandmarks dance, B bone)
    {
        var child = TPose.LengthChildren(bone)[0];
        return dance.BonePosition(child) - dance.BonePosition(bone);
    }
}
