/*
 * Tests the UDP listener alone and then the OscServer component, over real loopback sockets. The
 * listener receives on a thread of its own and queues datagrams until Drain hands them to a
 * callback; the server raises DataReceived on the main thread while the host steps. Port 0 lets
 * the system choose a free port, so the tests read the bound port back before they connect or bind
 * again. Receiving runs apart from the test, so counts are polled and not read at once.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Platform.Osc;
using Orvane.Testing;

namespace Orvane.Platform.Tests.Osc;

public class OscUdpListenerTests
{
    /// <summary>
    /// Polls every 2 ms and fails the test after 5 seconds, so a lost datagram cannot hang the run.
    /// </summary>
    static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void DatagramsArriveInOrderAndOverflowIsCounted()
    {
        // The limit is in bytes: 6400 hold 100 datagrams of 64, so 50 of the 150 sent must
        // overflow.
        using var listener = new OscUdpListener(IPAddress.Loopback, 0, _ => { }, maxQueuedBytes: 64 * 100);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Connect(IPAddress.Loopback, listener.Port);
        var packet = new byte[64];
        for (byte i = 0; i < 150; i++)
        {
            packet[0] = i;
            client.Send(packet);
        }
        // Overflowed datagrams count as received too. Draining before all 150 are in would free
        // room and make the overflow count depend on timing.
        WaitFor(() => listener.ReceivedPackets == 150);
        var firsts = new List<byte>();
        listener.Drain(p => firsts.Add(p[0]));
        // A full queue refuses newcomers and keeps what it has, so the first 100 survive in order.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i), firsts);
        Assert.Equal(50, listener.OverflowedPackets);
        // the queue is free again after the drain
        client.Send(packet);
        WaitFor(() => listener.ReceivedPackets == 151);
        Assert.Equal(1, listener.Drain(_ => { }));
    }

    [Fact]
    public void BindingATakenPortThrowsAndDisposeEndsTheThread()
    {
        using var first = new OscUdpListener(IPAddress.Loopback, 0, _ => { });
        Assert.Throws<SocketException>(() => new OscUdpListener(IPAddress.Loopback, first.Port, _ => { }));
        first.Dispose();
        // Binding the same port succeeds only if Dispose has already let go of the socket when it
        // returns.
        using var again = new OscUdpListener(IPAddress.Loopback, first.Port, _ => { });
        Assert.Equal(first.Port, again.Port);
    }
}

[Collection("Engine")]
public class OscServerTests
{
    [Fact]
    public void MessagesAreDeliveredOnTheMainThreadAndBadPacketsOnlyCounted()
    {
        using var host = TestHost.Start();
        var obj = host.CreateObject("osc");
        var server = obj.AddComponent<OscServer>();
        server.Port = 0;
        var received = new List<(string? Address, int Thread)>();
        var mainThread = Environment.CurrentManagedThreadId;
        // The handler records before it throws, so the failing message still counts among the four
        // awaited.
        server.DataReceived += m =>
        {
            received.Add((m.Address, Environment.CurrentManagedThreadId));
            if (m.Address == "/throw") throw new InvalidOperationException("handler fault");
        };
        host.Step();
        Assert.True(server.IsListening);
        Assert.Equal(IPAddress.Loopback, IPAddress.Parse(server.BindAddress));

        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Connect(IPAddress.Loopback, server.BoundPort);
        var w = new OscPacketWriter();
        foreach (var address in new[] { "/a", "/throw", "/b" })
        {
            w.Clear();
            w.Message(address, [1]);
            client.Send(w.Packet);
        }
        // Three bytes cannot be an OSC packet, whose length is a multiple of 4. The good message
        // sent after it shows that the server carries on.
        client.Send(new byte[] { 1, 2, 3 });
        w.Clear();
        w.Message("/c", [1]);
        client.Send(w.Packet);

        // Handlers run on this thread, so the host has to be stepped while waiting; a plain sleep
        // would block delivery.
        Assert.True(host.RunUntil(() => received.Count == 4, 5));
        Assert.Equal(["/a", "/throw", "/b", "/c"], received.Select(r => r.Address));
        Assert.All(received, r => Assert.Equal(mainThread, r.Thread));
        Assert.Equal(1, server.MalformedPackets);
        Assert.True(host.Logged("a message handler failed"));

        // Toggling takes effect at once, with no host step in between.
        server.Enabled = false;
        Assert.False(server.IsListening);
        server.Enabled = true;
        Assert.True(server.IsListening);
    }

    [Fact]
    public void EngineShutdownClosesTheSocket()
    {
        int port;
        using (var host = TestHost.Start())
        {
            var server = host.CreateObject("osc").AddComponent<OscServer>();
            server.Port = 0;
            host.Step();
            port = server.BoundPort;
            Assert.NotEqual(0, port);
        }
        // The host is gone by now, and this bind would throw if its server still held the port.
        using var again = new OscUdpListener(IPAddress.Loopback, port, _ => { });
        Assert.Equal(port, again.Port);
    }

    [Fact]
    public void AnUnusableSettingIsLoggedAndNothingListens()
    {
        using var host = TestHost.Start();
        var server = host.CreateObject("osc").AddComponent<OscServer>();
        // Set before the first step, which is when the server opens its socket. The bad address
        // ends up in the log and no exception leaves the step.
        server.BindAddress = "not-an-address";
        host.Step();
        Assert.False(server.IsListening);
        Assert.True(host.Logged("is not an IP address"));
    }
}
