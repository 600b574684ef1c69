using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orvane.Platform.Osc;

namespace Motion.Sender;

/// <summary>
/// Sends a motion to one or more UDP endpoints at a frame rate on a named thread: each frame's messages as
/// one bundle, or one packet per message, the same to every endpoint. Stops on <see cref="Dispose"/>, after a time limit, or on a send error
/// (kept in <see cref="Failure"/>).
/// </summary>
public sealed class VmcSender : IDisposable
{
    // a bundle is cut before it would outgrow one UDP datagram
    const int MAX_BUNDLE_BYTES = 60000;

    readonly Socket[] sockets_;
    readonly IMotionSource source_;
    readonly double rate_;
    readonly bool bundle_;
    readonly OscPacketWriter writer_ = new();
    readonly List<OscMessage> frame_ = new();
    readonly ManualResetEventSlim stop_ = new();
    Thread? thread_;
    long frames_;
    long packets_;
    double sentUntil_ = -1e-6;

    /// <summary>A sender to <paramref name="target"/>, <paramref name="rate"/> frames per second.</summary>
    public VmcSender(IPEndPoint target, IMotionSource source, double rate = 60, bool bundle = true)
        : this([target], source, rate, bundle)
    {
    }

    /// <summary>A sender of the same frames to each of <paramref name="targets"/>.</summary>
    public VmcSender(IReadOnlyList<IPEndPoint> targets, IMotionSource source, double rate = 60, bool bundle = true)
    {
        if (rate is <= 0 or > 10000) throw new ArgumentOutOfRangeException(nameof(rate), "rate must be above 0 and at most 10000");
        if (targets.Count == 0) throw new ArgumentException("a sender needs a target", nameof(targets));
        source_ = source;
        rate_ = rate;
        bundle_ = bundle;
        sockets_ = new Socket[targets.Count];
        try
        {
            for (var i = 0; i < targets.Count; i++)
            {
                sockets_[i] = new Socket(targets[i].AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                sockets_[i].Connect(targets[i]);
            }
        }
        catch
        {
            foreach (var socket in sockets_) socket?.Dispose();
            throw;
        }
    }

    /// <summary>Frames sent so far.</summary>
    public long FramesSent => Interlocked.Read(ref frames_);

    /// <summary>UDP packets sent so far (to each target).</summary>
    public long PacketsSent => Interlocked.Read(ref packets_);

    /// <summary>The error that stopped the thread, if any.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>True while the sending thread runs.</summary>
    public bool IsRunning => thread_ is { IsAlive: true };

    /// <summary>Starts sending; <paramref name="seconds"/> 0 sends until disposed.</summary>
    public void Start(double seconds = 0)
    {
        if (thread_ is not null) throw new InvalidOperationException("already started");
        thread_ = new Thread(() => Run(seconds)) { Name = "MotionSender", IsBackground = true };
        thread_.Start();
    }

    /// <summary>Sends the messages due up to <paramref name="time"/> seconds now, on the caller's thread.</summary>
    public void SendUntil(double time)
    {
        frame_.Clear();
        source_.Collect(sentUntil_, time, frame_);
        sentUntil_ = time;
        if (frame_.Count == 0) return;
        if (bundle_) SendBundles();
        else
            foreach (var m in frame_)
            {
                writer_.Clear();
                writer_.Message(m.Address!, m.Arguments);
                Send();
            }
        Interlocked.Increment(ref frames_);
    }

    void SendBundles()
    {
        writer_.Clear();
        writer_.BeginBundle();
        var inBundle = 0;
        foreach (var m in frame_)
        {
            if (inBundle > 0 && writer_.Length > MAX_BUNDLE_BYTES)
            {
                writer_.EndBundle();
                Send();
                writer_.Clear();
                writer_.BeginBundle();
                inBundle = 0;
            }
            writer_.Message(m.Address!, m.Arguments);
            inBundle++;
        }
        writer_.EndBundle();
        Send();
    }

    void Send()
    {
        foreach (var socket in sockets_)
        {
            try
            {
                socket.Send(writer_.Packet);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
            {
                // nobody listens there yet: the ICMP answer to an earlier datagram; the other targets still get theirs
            }
        }
        Interlocked.Increment(ref packets_);
    }

    void Run(double seconds)
    {
        var clock = Stopwatch.StartNew();
        var frame = 0L;
        try
        {
            while (!stop_.IsSet)
            {
                var now = clock.Elapsed.TotalSeconds;
                if (seconds > 0 && now >= seconds) break;
                SendUntil(now);
                frame++;
                var wait = frame / rate_ - clock.Elapsed.TotalSeconds;
                if (wait > 0) stop_.Wait(TimeSpan.FromSeconds(wait));
            }
        }
        catch (Exception e)
        {
            Failure = e;
        }
    }

    /// <summary>Stops the thread (joining it) and closes the socket.</summary>
    public void Dispose()
    {
        stop_.Set();
        if (thread_ is not null && !thread_.Join(TimeSpan.FromSeconds(5))) Failure ??= new TimeoutException("sender thread did not stop");
        foreach (var socket in sockets_) socket.Dispose();
        stop_.Dispose();
    }
}
