using System.Net;
using System.Numerics;
using Motion;
using Motion.Skeletons;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Osc;

namespace Reelbridge.App.Demos;

/// <summary>
/// Avatar motion: the built-in dance is sent over UDP to the receiver (on <see cref="VmcPort"/> at
/// <see cref="VmcListen"/>), which poses the grey source "robot"; a tall A-pose avatar (right) and a
/// compact one without UpperChest and fingers (left) follow it. Every 8 s the sender reports the left hand
/// hidden for 2 s and both avatars' left arms freeze, then resume. Without its own sender any VMC sender
/// that reaches the port drives it.
/// </summary>
internal sealed class MotionDemo : IDemo
{
    /// <summary>UDP port of the receiver (0: any free port).</summary>
    public int VmcPort = AppOptions.DefaultVmcPort;

    /// <summary>Address the receiver binds: loopback unless a sender on another machine is wanted.</summary>
    public string VmcListen = "127.0.0.1";

    /// <summary>Whether the demo sends its own dance.</summary>
    public bool StartSender = true;

    /// <inheritdoc />
    public string Name => "motion";

    /// <inheritdoc />
    public string Description => "VMC over UDP poses a source skeleton; two avatars of other proportions follow, an arm freezes while hidden";

    /// <inheritdoc />
    public void Build()
    {
        // the humanoids face +z: look at them from the front
        DefaultView.Eye = new Vector3(0, 1.3f, 5.5f);
        DefaultView.Target = new Vector3(0, 1f, 0);
        DefaultView.FieldOfView = 40f;
        var source = new SceneObject("MoCapSource");
        source.AddComponent<MoCapVisibility>();
        Spawn(HumanoidResources.ROBOT, new Color(0.7f, 0.7f, 0.75f)).Transform.SetParent(source.Transform);
        var manager = source.AddComponent<MoCapManager>();
        manager.ListenOnPort = VmcPort;
        manager.ListenOnAddress = VmcListen;

        var tall = Follower(source, HumanoidResources.TALL, new Vector3(1.7f, 0, 0), new Color(1f, 0.6f, 0.2f));
        Follower(source, HumanoidResources.COMPACT, new Vector3(-1.7f, 0, 0), new Color(0.3f, 0.85f, 1f));
        source.AddComponent<VmcStatusLine>();
        var sender = source.AddComponent<DemoSender>();
        sender.Tall = tall;
        sender.Send = StartSender;
        sender.Target = IPAddress.Parse(VmcListen) switch
        {
            // a wildcard bind is reached through the loopback of its family
            var any when any.Equals(IPAddress.Any) => IPAddress.Loopback,
            var any when any.Equals(IPAddress.IPv6Any) => IPAddress.IPv6Loopback,
            var one => one,
        };
    }

    static SceneObject Spawn(string template, Color color)
    {
        var humanoid = SceneObject.Instantiate(Resources.Load<SceneObject>(template) ?? throw new InvalidOperationException($"no template {template}"));
        humanoid.GetComponent<SkeletonRenderer>()!.BoneColor = color;
        return humanoid;
    }

    static MoCapSrc Follower(SceneObject source, string template, Vector3 at, Color color)
    {
        var avatar = Spawn(template, color);
        avatar.Transform.Position = at;
        var retarget = avatar.AddComponent<MoCapSrc>();
        retarget.src = source;
        avatar.AddComponent<MoCapHandBlend>().src = source;
        return retarget;
    }

    /// <summary>Runs the sender in-process once the receiver's server listens; stops it with the scene.</summary>
    sealed class DemoSender : Behaviour, IImmediateUI
    {
        static readonly LabelStyle Style = new() { FontSize = 18 };
        // the tall avatar's retargeting, whose arm weight the read-out shows
        public MoCapSrc? Tall;
        public bool Send = true;
        public IPAddress Target = IPAddress.Loopback;
        bool announced_;
        bool receiving_;
        VmcSender? sender_;
        bool leftHidden_;

        public void OnImmediateUI(ImmediateUI ui)
        {
            ui.Label(new Rect(16, 12, 1200, 28), GetComponent<VmcStatusLine>()?.Text ?? "", Style);
            if (Tall is { IsDestroyed: false } tall)
                ui.Label(new Rect(16, 40, 900, 28), $"left arm weight {tall.LeftHandWeight:0.00}{(leftHidden_ ? "  (left hand hidden: arm frozen)" : "")}", Style);
        }

        protected override void OnUpdate()
        {
            var server = GetComponent<OscServer>();
            if (!announced_ && server is { IsListening: true })
            {
                announced_ = true;
                if (Send)
                {
                    sender_ = new VmcSender(new IPEndPoint(Target, server.BoundPort), new ProceduralDance(), rate: 60);
                    sender_.Start();
                    Log.Info($"motion demo: sending the dance to {Target}:{server.BoundPort}");
                }
                else
                {
                    Log.Info($"motion demo: no sender of its own; waiting for a VMC sender on {server.BindAddress}:{server.BoundPort}");
                }
            }
            var receiving = GetComponent<VmcStatusLine>() is { Receiving: true };
            if (receiving != receiving_)
                Log.Info(receiving ? "motion demo: the receiver poses the robot" : $"motion demo: no VMC packet for {VmcStatusLine.SILENCE_SECONDS} s, waiting for a sender");
            receiving_ = receiving;
            var hidden = GetComponent<MoCapVisibility>() is { VisibilityLeftHand: < 0.4f };
            if (sender_ is not null && hidden != leftHidden_)
                Log.Info(hidden ? "motion demo: left hand hidden, left arms freeze" : "motion demo: left hand visible, left arms follow again");
            leftHidden_ = hidden;
            if (sender_?.Failure is { } failure)
            {
                Log.Error($"motion demo: the sender stopped: {failure.Message}");
                sender_.Dispose();
                sender_ = null;
                Enabled = false;
            }
        }

        protected override void OnDestroy()
        {
            sender_?.Dispose();
            sender_ = null;
        }
    }
}
