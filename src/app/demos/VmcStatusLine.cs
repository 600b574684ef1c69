using Motion;
using Orvane;
using Orvane.Platform.Osc;

namespace Reelbridge.App.Demos;

/// <summary>
/// The motion demo's receiver line: where it listens, whether a sender is heard, and the time since the last
/// packet. After <see cref="SILENCE_SECONDS"/> without one it goes back to waiting, whatever the receiver's
/// last status was. Timed by the frame clock.
/// </summary>
internal sealed class VmcStatusLine : Behaviour
{
    /// <summary>Silence after which the sender counts as gone.</summary>
    public const double SILENCE_SECONDS = 1;

    long packets_;
    double lastPacketAt_ = double.NaN;

    /// <summary>The line to show.</summary>
    public string Text { get; private set; } = "VMC receiver: starting";

    /// <summary>True while packets keep arriving.</summary>
    public bool Receiving { get; private set; }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GetComponent<OscServer>() is not { IsListening: true } server)
        {
            Text = "VMC receiver: starting";
            return;
        }
        var now = Time.Now;
        if (server.ReceivedPackets != packets_)
        {
            packets_ = server.ReceivedPackets;
            lastPacketAt_ = now;
        }
        var since = now - lastPacketAt_;
        Receiving = since <= SILENCE_SECONDS;
        var where = $"VMC receiver on {server.BindAddress}:{server.BoundPort}";
        var last = double.IsNaN(since) ? "no packet yet" : $"last packet {since:0.0} s ago";
        Text = Receiving
            ? $"{where}: receiving ({GetComponent<ExternalReceiver>()?.StatusMessage}), {last}, {packets_} packets"
            : $"{where}: waiting for a sender, {last}, {packets_} packets";
    }
}
