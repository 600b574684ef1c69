/*
 * Tests the byte pipe classes on their own: the option text they build, their block queues, and
 * how their threads end. The fakes replace the pipe files with streams chosen by each test, either
 * a GateStream that can hold or fail a write or an anonymous pipe whose other end plays ffmpeg. A
 * typical test queues blocks, calls BuildAndStart to launch the threads, waits on the host until a
 * thread reaches a known point, then checks queue, stream and log. Blocks may be queued before the
 * start as well as after it.
 */
using System.IO.Pipes;
using Orvane;
using Orvane.Testing;
using Reelbridge.Capture;

namespace Reelbridge.Tests.Capture;

/// <summary>The byte pipes' texts, queues and thread rules, over fake pipes.</summary>
[Collection("Engine")]
public class BytePipeTests
{
    /// <summary>
    /// A command that launches nothing by itself, for tests that need one to pass along.
    /// </summary>
    static Reelbridge.Command.FfmpegCommand IdleCommand(TestHost host)
    {
        var command = host.CreateObject("command").AddComponent<Reelbridge.Command.FfmpegCommand>();
        command.ExecuteOnStart = false;
        return command;
    }

    /// <summary>
    /// Repeatable test bytes that climb by 7 and wrap at 256: seed 3 gives 3, 10, 17 and so on,
    /// with 255 followed by 6. Since 7 is odd, 256 values pass before the pattern repeats, so a
    /// lost or shifted byte shows up.
    /// </summary>
    internal static byte[] Bytes(int count, int seed) => Enumerable.Range(0, count).Select(i => (byte)(i * 7 + seed)).ToArray();

    /// <summary>
    /// Each pipe adds a space, its option, its quoted path and a closing space, hence the double
    /// space between neighbours. Having no pipes still gives one space for outputs but an empty
    /// text for inputs.
    /// </summary>
    public static TheoryData<bool, string[], string> Texts => new()
    {
        { true, [], "" },
        { true, ["A", "B"], " A -i \"P0\"  B -i \"P1\" " },
        { false, [], " " },
        // The outputs own their pipes, so ffmpeg may write over them.
        { false, ["A", "B"], " -y  A \"P0\"  B \"P1\" " },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void BuildAndStartNamesEveryPipeInTheOptionText(bool inputs, string[] options, string expected)
    {
        using var host = TestHost.Start();
        if (inputs)
        {
            using var pipes = new FakeInputs(options);
            Assert.Equal(expected, pipes.BuildAndStart());
        }
        else
        {
            using var pipes = new FakeOutputs(options);
            Assert.Equal(expected, pipes.BuildAndStart());
        }
    }

    [Fact]
    public void OutputsHandOutWhatArrivedInBlocksOf1024BytesThenNull()
    {
        using var host = TestHost.Start();
        // The test writes into the server end as ffmpeg would, and the reader thread reads the
        // client end. Disposing the server is what tells the reader that the data has ended.
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        using var client = new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle);
        using var outputs = new FakeOutputs(["-f data"], streams: (_, _) => client);
        outputs.BuildAndStart();
        Assert.Null(outputs.GetOutputBytes(0));

        var sent = Bytes(2500, 3);
        // The writes of 700, 1000 and 800 bytes do not line up with the 1024-byte blocks, so the
        // reader has to join and split them: 2500 = 1024 + 1024 + 452.
        server.Write(sent, 0, 700);
        server.Write(sent, 700, 1000);
        server.Write(sent, 1700, 800);
        server.Dispose();
        // The short last block is complete only at the end of the stream, so the blocks are
        // collected after the reader has ended.
        host.RunUntil(() => outputs.Threads.All(t => !t.IsAlive), 10);

        var blocks = new List<byte[]>();
        while (outputs.GetOutputBytes(0) is { } block) blocks.Add(block);
        Assert.Equal([1024, 1024, 452], blocks.Select(b => b.Length));
        Assert.Equal(sent, blocks.SelectMany(b => b));
        Assert.Null(outputs.GetOutputBytes(0));
    }

    [Fact]
    public void TheWriterDropsNullBlocksAndTheQueueIsEmptyWhileItsLastBlockIsStillBeingWritten()
    {
        using var host = TestHost.Start();
        // Writes count from 0: the first block is write 0, the null block causes none, and the
        // last block is write 1, the one that is held.
        var stream = new GateStream { HoldAt = 1 };
        using var inputs = new FakeInputs(["-f data"], streams: (_, _) => stream);
        Assert.True(inputs.IsEmpty);
        var first = Bytes(300, 1);
        var last = Bytes(5000, 2);
        inputs.AddInputBytes(first, 0);
        inputs.AddInputBytes(null, 0);
        inputs.AddInputBytes(last, 0);
        Assert.False(inputs.IsEmpty);

        inputs.BuildAndStart();
        // The writer holds the last block in its write: taken from the queue, not yet written.
        Assert.True(host.RunUntil(() => stream.Entered.IsSet, 10));
        Assert.True(inputs.IsEmpty);
        stream.Release.Set();

        // The total is 300 + 5000 bytes; the null block adds nothing.
        Assert.True(host.RunUntil(() => stream.Got.Length == first.Length + last.Length, 10));
        Assert.Equal(first.Concat(last), stream.Got);
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void ABlockForAPipeThatDoesNotExistIsAClearError()
    {
        using var host = TestHost.Start();
        using var inputs = new FakeInputs(["a", "b"]);
        using var outputs = new FakeOutputs(["a"]);
        // Two inputs allow the numbers 0 and 1, so this tries the nearest wrong number on either
        // side.
        foreach (var inputNo in new[] { -1, 2 })
            Assert.Contains("2 input(s)", Assert.Throws<ArgumentOutOfRangeException>(() => inputs.AddInputBytes([1], inputNo)).Message);
        Assert.Contains("1 output(s)", Assert.Throws<ArgumentOutOfRangeException>(() => outputs.GetOutputBytes(1)).Message);
    }

    public static TheoryData<Exception, bool, string> WriteErrors => new()
    {
        // ffmpeg closed its end: every writer of the object stops.
        { new IOException("broken pipe"), true, "closed by ffmpeg" },
        // Anything else ends only that thread, with the error in the log.
        { new InvalidOperationException("boom"), false, "ended on an error" },
    };

    [Theory]
    [MemberData(nameof(WriteErrors))]
    public void AWriteErrorEndsTheWriterWithALogLineAndNeverEscapesTheThread(Exception error, bool stops, string logged)
    {
        using var host = TestHost.Start();
        var stream = new GateStream { Throw = error };
        using var inputs = new FakeInputs(["-f data"], streams: (_, _) => stream);
        // The writer needs a block to write, or it would never reach the stream's error.
        inputs.AddInputBytes([1, 2, 3], 0);
        inputs.BuildAndStart();
        Assert.True(host.RunUntil(() => inputs.Threads.All(t => !t.IsAlive), 10));
        Assert.True(host.Logged(logged));
        Assert.Equal(stops, inputs.IsStop);
    }

    [Fact]
    public void DisposeWaitsABoundedTimeForAStuckThreadAndSaysWhatItCutShort()
    {
        using var host = TestHost.Start();
        // The first block is held inside its write while the second stays queued; that second one
        // is the single block reported as not written below.
        var stream = new GateStream { HoldAt = 0 };
        var inputs = new FakeInputs(["-f data"], streams: (_, _) => stream);
        inputs.AddInputBytes([1], 0);
        inputs.AddInputBytes([2], 0);
        inputs.BuildAndStart();
        Assert.True(host.RunUntil(() => stream.Entered.IsSet, 10));
        // Dispose empties the Threads list, so the thread is fetched beforehand to follow its end
        // later.
        var writer = inputs.Threads.Single();

        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        using var client = new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle);
        var outputs = new FakeOutputs(["-f data"], streams: (_, _) => client);
        outputs.BuildAndStart();
        var reader = outputs.Threads.Single();

        // A writer held in its write and a reader with nothing to read: neither ends by itself.
        // The engine host belongs to this thread, so the test stays synchronous; both waits are bounded.
#pragma warning disable xUnit1031
        Assert.True(Task.Run(inputs.Dispose).Wait(TimeSpan.FromSeconds(10)), "the inputs' Dispose did not return");
        Assert.True(Task.Run(outputs.Dispose).Wait(TimeSpan.FromSeconds(10)), "the outputs' Dispose did not return");
#pragma warning restore xUnit1031
        // One warning from each object: both gave up their wait with the thread still alive.
        Assert.Equal(2, host.Lines(LogKind.Warning).Count(l => l.Contains("still running after")));
        Assert.True(host.Logged("1 queued block(s) not written"));
        Assert.Empty(inputs.Threads);

        // Once the other end goes (ffmpeg stopped), both threads end.
        stream.Release.Set();
        server.Dispose();
        Assert.True(host.RunUntil(() => !writer.IsAlive && !reader.IsAlive, 10));
        // The released writer finishes the block it held but must not go on to the second one, as
        // its object is disposed.
        Assert.Equal([1], stream.Got);
    }

    [Fact]
    public void RestartKeepsTheQueuedBlocksForTheNewPipes()
    {
        using var host = TestHost.Start();
        var stream = new GateStream();
        // Declared ahead of its creation because the stream callback refers to the object itself.
        // The callback runs on the writer thread, which starts after the assignment.
        FakeInputs? inputs = null;
        inputs = new FakeInputs(["-f data"], IdleCommand(host), (path, _) =>
        {
            // The path tells the two rounds apart. For P0 the callback waits for the stop flag and
            // then gives no stream, so the first writer takes nothing from the queue.
            if (path != "P0") return stream;
            // The first pipe never gets its reader: its writer waits until the restart stops it.
            while (!inputs!.IsStop) Thread.Sleep(1);
            return null;
        });
        using var _ = inputs;
        inputs.AddInputBytes([1, 2], 0);
        Assert.Equal(" -f data -i \"P0\" ", inputs.BuildAndStart());
        inputs.AddInputBytes([3], 0);
        // Restart has to raise the stop flag to free the first writer, then lower it again for the
        // new one, as the last assertion checks. Blocks queued before and after the first start
        // arrive in order as 1, 2, 3.
        Assert.Equal(" -f data -i \"P1\" ", inputs.Restart());
        Assert.True(host.RunUntil(() => stream.Got.Length == 3, 10));
        Assert.Equal([1, 2, 3], stream.Got);
        Assert.False(inputs.IsStop);
    }
}
