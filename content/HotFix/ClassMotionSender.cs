using System.Net;
using AotDll;
using Motion.Sender;
using Motion.Solver;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>
/// Sends the avatar's motion over VMC to the receiver on its object once it listens, and to the user's own
/// VMC receiver when one was named (`--vmc-target`); stops with the scene. With <see cref="FollowTracked"/> the
/// motion is the tracked person's: the hub's world landmarks (with the hand landmarks of the same result), or
/// its picture landmarks from a tracker without world ones, solved into the robot's pose; otherwise the
/// built-in dance.
/// </summary>
public sealed class ClassMotionSender : Behaviour
{
    /// <summary>Frames a second the sender plays.</summary>
    public const double RATE = 60;

    /// <summary>Follow the tracked person rather than the built-in dance.</summary>
    public bool FollowTracked;

    /// <summary>
    /// The avatar moves as the person's mirror image (as a mirrored picture of them does) rather than as the person
    /// does; off by default, since the same motion goes to `--vmc-target`, where a receiver expects the person's own sides.
    /// </summary>
    public bool MirrorUser;

    VmcSender? sender_;
    TrackedMotion? tracked_;
    NormalizedLandmarkList? leftHand_;
    NormalizedLandmarkList? rightHand_;
    bool hasWorld_;

    /// <summary>Whether the device gives the class a camera to track the user with: a front camera, and leave to use it.</summary>
    public static bool HasUserCamera(DeviceSettings device) =>
        device.CameraPermission == PermissionAnswer.Granted && device.Cameras?.Any(c => c.FrontFacing) == true;

    protected override void OnUpdate()
    {
        if (sender_ is not null)
        {
            if (sender_.Failure is { } failure)
            {
                Log.Error($"class: the motion sender stopped: {failure.Message}");
                StopSending();
                Enabled = false;
            }
            return;
        }
        if (GetComponent<OscServer>() is not { IsListening: true } server) return;
        List<IPEndPoint> targets = [new IPEndPoint(IPAddress.Loopback, server.BoundPort)];
        if (VmcTargets.External is { } external) targets.Add(external);
        IMotionSource source = FollowTracked ? tracked_ = new TrackedMotion { Mirror = MirrorUser } : new ProceduralDance();
        sender_ = new VmcSender(targets, source, RATE);
        if (tracked_ is not null)
        {
            MediapipeData.LeftHandLandmarkList.Register(OnLeftHand);
            MediapipeData.RightHandLandmarkList.Register(OnRightHand);
            MediapipeData.PoseWorldLandmarkList.Register(OnWorld);
            MediapipeData.PosMarkList.Register(OnPicture);
        }
        sender_.Start();
        Log.Info($"class: the motion sender plays {(FollowTracked ? "the tracked person" : "the dance")} to {string.Join(" and ", targets)}");
    }

    // The hub publishes a result's hands before its world landmarks, on the inference thread: a hand not
    // seen in this result is not sent with it.
    void OnLeftHand(NormalizedLandmarkList? old, NormalizedLandmarkList? hand) => Volatile.Write(ref leftHand_, hand);

    void OnRightHand(NormalizedLandmarkList? old, NormalizedLandmarkList? hand) => Volatile.Write(ref rightHand_, hand);

    void OnWorld(LandmarkList? old, LandmarkList? world)
    {
        var left = Interlocked.Exchange(ref leftHand_, null);
        var right = Interlocked.Exchange(ref rightHand_, null);
        if (world is null || tracked_ is not { } tracked) return;
        Volatile.Write(ref hasWorld_, true);
        tracked.Submit(world, left, right, PictureAspect);
    }

    // Main thread: a tracker without world landmarks (the marker tracker) still moves the avatar by its picture landmarks.
    void OnPicture(NormalizedLandmarkList? old, NormalizedLandmarkList? pose)
    {
        if (pose is null || Volatile.Read(ref hasWorld_) || tracked_ is not { } tracked) return;
        tracked.SubmitPicture(pose, Volatile.Read(ref leftHand_), Volatile.Read(ref rightHand_), PictureAspect);
    }

    static float PictureAspect => MediapipeData.ScreenSize is { Y: > 0 } size ? size.X / size.Y : 16 / 9f;

    void StopSending()
    {
        if (tracked_ is not null)
        {
            MediapipeData.LeftHandLandmarkList.UnRegister(OnLeftHand);
            MediapipeData.RightHandLandmarkList.UnRegister(OnRightHand);
            MediapipeData.PoseWorldLandmarkList.UnRegister(OnWorld);
            MediapipeData.PosMarkList.UnRegister(OnPicture);
        }
        if (sender_ is null) return;
        sender_.Dispose();
        var solved = tracked_ is null ? "" : $", {tracked_.Solved} tracked poses solved, {tracked_.Failed} without hips or shoulders";
        Log.Info($"class: the motion sender sent {sender_.FramesSent} frames{solved}");
        sender_ = null;
    }

    protected override void OnDestroy() => StopSending();
}
