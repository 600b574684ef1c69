using System.Net;
using System.Net.Sockets;

namespace Orvane.Platform.Osc;

/// <summary>
/// OSC-over-UDP server component. Listens while enabled (from its start on) on <see cref="Port"/> at
/// <see cref="BindAddress"/>; a receive thread queues datagrams and every frame's update parses them and
/// raises <see cref="DataReceived"/> on the main thread, message by message in arrival order. Bundles
/// (nested too) are unpacked and their time tags ignored. Malformed packets are dropped and counted.
/// The settings are read when listening starts; disable and enable to apply new ones.
/// </summary>
public sealed class OscServer : Behaviour
{
    /// <summary>UDP port to listen on (0: any free port, see <see cref="BoundPort"/>).</summary>
    public int Port = 39539;

    /// <summary>Address to bind: loopback by default, "0.0.0.0" (or "::") to accept senders on other hosts.</summary>
    public string BindAddress = "127.0.0.1";

    /// <summary>Raised on the main thread per message; the message is reused afterwards (clone to keep it).</summary>
    public event Action<OscMessage>? DataReceived;

    readonly OscPacketParser parser_ = new();
    readonly OscPacketSink sink_;
    OscUdpListener? listener_;
    bool hasStarted_;

    /// <summary>A server with the default settings.</summary>
    public OscServer() => sink_ = Dispatch;

    /// <summary>True while the socket is open.</summary>
    public bool IsListening => listener_ is not null;

    /// <summary>The port bound while listening, else 0.</summary>
    public int BoundPort => listener_?.Port ?? 0;

    /// <summary>Packets dropped because they could not be parsed.</summary>
    public long MalformedPackets => parser_.MalformedPackets;

    /// <summary>Datagrams received since the component was made, over every listening period.</summary>
    public long ReceivedPackets => receivedBefore_ + (listener_?.ReceivedPackets ?? 0);

    /// <summary>Datagrams dropped because more arrived between two frames than the queue holds.</summary>
    public long OverflowedPackets => overflowedBefore_ + (listener_?.OverflowedPackets ?? 0);

    long receivedBefore_;
    long overflowedBefore_;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        hasStarted_ = true;
        StartListening();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (hasStarted_) StartListening();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => StopListening();

    /// <inheritdoc/>
    protected override void OnDestroy() => StopListening();

    /// <inheritdoc/>
    protected override void OnUpdate() => Drain();

    /// <summary>Parses and delivers what has arrived (the frame's update calls this).</summary>
    public void Drain() => listener_?.Drain(sink_);

    void StartListening()
    {
        if (listener_ is not null) return;
        if (!IPAddress.TryParse(BindAddress, out var address))
        {
            Log.Error($"OSC server: \"{BindAddress}\" is not an IP address; not listening");
            return;
        }
        if (Port is < 0 or > IPEndPoint.MaxPort)
        {
            Log.Error($"OSC server: port {Port} is out of range; not listening");
            return;
        }
        try
        {
            listener_ = new OscUdpListener(address, Port, Log.Error);
            Log.Info($"OSC server listening on {address}:{listener_.Port}");
        }
        catch (SocketException e)
        {
            Log.Error($"OSC server: cannot listen on {address}:{Port}: {e.Message}");
        }
    }

    void StopListening()
    {
        if (listener_ is null) return;
        receivedBefore_ += listener_.ReceivedPackets;
        overflowedBefore_ += listener_.OverflowedPackets;
        listener_.Dispose();
        listener_ = null;
    }

    void Dispatch(ReadOnlySpan<byte> packet)
    {
        if (!parser_.TryParse(packet)) return;
        for (var i = 0; i < parser_.MessageCount; i++)
        {
            try
            {
                DataReceived?.Invoke(parser_[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, "OSC server: a message handler failed");
            }
        }
    }
}
