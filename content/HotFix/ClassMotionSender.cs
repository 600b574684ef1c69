using System.Net;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Osc;

namespace HotFix;

/// <summary>Sends the dance over VMC to the receiver on its object once it listens; stops with the scene.</summary>
public sealed class ClassMotionSender : Behaviour
{
    /// <summary>Frames a second the sender plays.</summary>
    public const double RATE = 60;

    VmcSender? sender_;

    protected override void OnUpdate()
    {
        if (sender_ is not null)
        {
            if (sender_.Failure is { } failure)
            {
                Log.Error($"class: the motion sender stopped: {failure.Message}");
                sender_.Dispose();
                sender_ = null;
                Enabled = false;
            }
            return;
        }
        if (GetComponent<OscServer>() is not { IsListening: true } server) return;
        sender_ = new VmcSender(new IPEndPoint(IPAddress.Loopback, server.BoundPort), new ProceduralDance(), RATE);
        sender_.Start();
        Log.Info($"class: the motion sender plays the dance to 127.0.0.1:{server.BoundPort}");
    }

    protected override void OnDestroy()
    {
        sender_?.Dispose();
        sender_ = null;
    }
}
