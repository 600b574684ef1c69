/*
 * Checks how target text is parsed into an endpoint, and that a sender with several targets
 * delivers the same datagrams to each listening one. The delivery test uses real loopback sockets
 * on ports picked by the system.
 */
using System.Net;
using System.Net.Sockets;
using Motion.Sender;

namespace Motion.Tests;

/// <summary>The `--vmc-target` address and a sender that serves the app's receiver and the user's at once.</summary>
public class VmcTargetsTests
{
    [Theory]
    [InlineData("127.0.0.1:39539", "127.0.0.1:39539")]
    [InlineData("localhost:39540", "127.0.0.1:39540")]
    [InlineData("[::1]:39539", "[::1]:39539")]
    [InlineData("192.168.1.20:1", "192.168.1.20:1")]
    public void HostAndPortParse(string text, string expected) => Assert.Equal(expected, VmcTargets.Parse(text).ToString());

    /// <summary>
    /// The second value is a fragment the exception's message must contain, so rewording those
    /// messages can break these cases.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "HOST:PORT")]
    [InlineData("127.0.0.1:", "HOST:PORT")]
    [InlineData(":39539", "HOST:PORT")]
    [InlineData("127.0.0.1:0", "port")]
    [InlineData("127.0.0.1:70000", "port")]
    [InlineData("127.0.0.1:+5", "port")]
    [InlineData("vmc.example:39539", "names are not looked up")]
    public void BadTargetsSayWhatIsWrong(string text, string said) =>
        Assert.Contains(said, Assert.Throws<ArgumentException>(() => VmcTargets.Parse(text)).Message);

    [Fact]
    public void EveryTargetGetsEachFrameEvenWhenOneRefuses()
    {
        using var first = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var second = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // a port nobody listens on answers with "refused", which must not cost the others their frames
        int closed;
        // Binding to port 0 lets the system pick a port, and disposing the probe leaves that port
        // with no listener.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) closed = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // The refusing target comes first, so its failure happens ahead of the sends to the two
        // listeners.
        IPEndPoint[] targets = [new(IPAddress.Loopback, closed), (IPEndPoint)first.Client.LocalEndPoint!, (IPEndPoint)second.Client.LocalEndPoint!];
        using var sender = new VmcSender(targets, new ProceduralDance());
        // A lost frame ends in a SocketException after five seconds instead of blocking the test
        // forever.
        first.Client.ReceiveTimeout = second.Client.ReceiveTimeout = 5000;
        for (var frame = 1; frame <= 3; frame++)
        {
            sender.SendUntil(frame / 60.0);
            var from = new IPEndPoint(IPAddress.Any, 0);
            var a = first.Receive(ref from);
            var b = second.Receive(ref from);
            Assert.Equal(a, b);
        }
        // Frames are counted once however many targets there are: three here, not nine.
        Assert.Equal(3, sender.FramesSent);
    }
}
