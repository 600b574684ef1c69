using System.Net;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Testing;
using Reelbridge.App.Demos;

namespace Integration.Tests.App;

/// <summary>The motion demo's receiver line: waiting, receiving with the time since the last packet, waiting again after a silence.</summary>
[Collection("Engine")]
public class MotionDemoTests
{
    [Fact]
    public void The_receiver_line_follows_a_sender_that_starts_and_stops()
    {
        using var host = TestHost.Start(fixedStep: true);
        new MotionDemo { VmcPort = 0, StartSender = false }.Build();
        var source = SceneObject.Find("MoCapSource")!;
        Assert.True(host.RunUntil(() => source.GetComponent<OscServer>() is { IsListening: true }, 10), "the receiver did not listen");
        host.Step();
        var line = source.GetComponent<VmcStatusLine>()!;
        Assert.False(line.Receiving);
        Assert.Contains("waiting for a sender, no packet yet", line.Text);

        var port = source.GetComponent<OscServer>()!.BoundPort;
        using (var sender = new VmcSender(new IPEndPoint(IPAddress.Loopback, port), new ProceduralDance()))
        {
            sender.SendUntil(0.1);
            Assert.True(host.RunUntil(() => line.Receiving, 10), line.Text);
        }
        // the line counts a packet when the socket has it; the receiver reads it in the server's update
        host.Step();
        Assert.True(line.Text.Contains("receiving (OK), last packet 0.0 s ago", StringComparison.Ordinal), line.Text);

        // a second of frame time without a packet: back to waiting, with the silence shown
        host.Step(30);
        Assert.True(line.Receiving, line.Text);
        host.Step(35);
        Assert.False(line.Receiving);
        Assert.Contains("waiting for a sender, last packet 1.", line.Text);
        Assert.Contains(host.Lines(LogKind.Info), l => l.Contains("no VMC packet for 1 s", StringComparison.Ordinal));
    }
}
