using System.Net;
using System.Net.Sockets;

namespace Orvane.Platform.Osc;

/// <summary>
/// UDP socket with a named receive thread that queues raw datagrams; the consumer drains them on its own
/// thread (the main thread, once per frame). The queue is two byte arenas swapped under one lock, so a
/// steady stream allocates nothing. Datagrams beyond <see cref="MaxQueuedBytes"/> are dropped and counted.
/// </summary>
public sealed class OscUdpListener : IDisposable
{
    const int MAX_DATAGRAM = 65536;
    const int RECEIVE_POLL_MS = 250;

    readonly object lock_ = new();
    readonly Socket socket_;
    readonly Thread thread_;
    readonly Action<string> logError_;
    PacketArena filling_ = new();
    PacketArena draining_ = new();
    volatile bool stopping_;
    long received_;
    long overflowed_;

    /// <summary>Most bytes queued between two drains.</summary>
    public int MaxQueuedBytes { get; }

    /// <summary>The port actually bound (useful when 0 asked for any free port).</summary>
    public int Port { get; }

    /// <summary>The address bound.</summary>
    public IPAddress Address { get; }

    /// <summary>Datagrams received in total.</summary>
    public long ReceivedPackets => Interlocked.Read(ref received_);

    /// <summary>Datagrams dropped because the queue was full.</summary>
    public long OverflowedPackets => Interlocked.Read(ref overflowed_);

    /// <summary>Binds the socket and starts the receive thread; throws SocketException when the port is taken.</summary>
    public OscUdpListener(IPAddress address, int port, Action<string> logError, int maxQueuedBytes = 8 << 20)
    {
        logError_ = logError;
        MaxQueuedBytes = maxQueuedBytes;
        socket_ = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket_.ReceiveBufferSize = 4 << 20;
            // a bounded wait lets the thread notice a stop even where closing does not wake a blocked receive
            socket_.ReceiveTimeout = RECEIVE_POLL_MS;
            socket_.Bind(new IPEndPoint(address, port));
        }
        catch
        {
            socket_.Dispose();
            throw;
        }
        var bound = (IPEndPoint)socket_.LocalEndPoint!;
        Address = bound.Address;
        Port = bound.Port;
        thread_ = new Thread(ReceiveLoop) { Name = $"OscServer:{Port}", IsBackground = true };
        thread_.Start();
    }

    /// <summary>Hands every queued datagram, in arrival order, to <paramref name="sink"/>; returns how many.</summary>
    public int Drain(OscPacketSink sink)
    {
        lock (lock_) (filling_, draining_) = (draining_, filling_);
        var n = draining_.Count;
        for (var i = 0; i < n; i++) sink(draining_.Get(i));
        draining_.Clear();
        return n;
    }

    void ReceiveLoop()
    {
        var buffer = new byte[MAX_DATAGRAM];
        while (!stopping_)
        {
            int size;
            try
            {
                size = socket_.Receive(buffer);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stopping_) return;
                if (e is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset or SocketError.MessageSize }) continue;
                logError_($"OSC server on port {Port}: receive failed, listening stops: {e.Message}");
                return;
            }
            Interlocked.Increment(ref received_);
            lock (lock_)
            {
                if (!filling_.TryAdd(buffer.AsSpan(0, size), MaxQueuedBytes)) Interlocked.Increment(ref overflowed_);
            }
        }
    }

    /// <summary>Closes the socket and joins the receive thread.</summary>
    public void Dispose()
    {
        if (stopping_) return;
        stopping_ = true;
        socket_.Dispose();
        if (!thread_.Join(TimeSpan.FromSeconds(2))) logError_($"OSC server on port {Port}: receive thread did not end");
    }

    sealed class PacketArena
    {
        byte[] bytes_ = new byte[64 * 1024];
        (int Offset, int Length)[] spans_ = new (int, int)[256];
        int used_;

        public int Count { get; private set; }

        public ReadOnlySpan<byte> Get(int i) => bytes_.AsSpan(spans_[i].Offset, spans_[i].Length);

        public bool TryAdd(ReadOnlySpan<byte> packet, int limit)
        {
            if (used_ + packet.Length > limit) return false;
            if (used_ + packet.Length > bytes_.Length) Array.Resize(ref bytes_, Math.Min(limit, Math.Max(bytes_.Length * 2, used_ + packet.Length)));
            if (Count == spans_.Length) Array.Resize(ref spans_, Count * 2);
            packet.CopyTo(bytes_.AsSpan(used_));
            spans_[Count++] = (used_, packet.Length);
            used_ += packet.Length;
            return true;
        }

        public void Clear()
        {
            Count = 0;
            used_ = 0;
        }
    }
}
