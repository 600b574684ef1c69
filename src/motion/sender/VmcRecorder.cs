using System.Net;
using Orvane.Platform.Osc;

namespace Motion.Sender;

/// <summary>
/// Listens on a UDP port and writes every received message into a recording file, timed from the first
/// packet. Messages with types other than i, f and s are counted and left out.
/// </summary>
public sealed class VmcRecorder : IDisposable
{
    const int POLL_MS = 5;

    readonly OscUdpListener listener_;
    readonly OscPacketParser parser_ = new();
    readonly StreamWriter writer_;
    readonly Thread thread_;
    readonly ManualResetEventSlim stop_ = new();
    readonly System.Diagnostics.Stopwatch clock_ = new();
    readonly OscPacketSink sink_;
    long recorded_;
    long skipped_;

    /// <summary>Starts recording into <paramref name="path"/> from <paramref name="address"/>:<paramref name="port"/>.</summary>
    public VmcRecorder(string path, IPAddress address, int port)
    {
        writer_ = new StreamWriter(path, append: false);
        try
        {
            listener_ = new OscUdpListener(address, port, e => Console.Error.WriteLine(e));
        }
        catch
        {
            writer_.Dispose();
            throw;
        }
        writer_.WriteLine(VmcRecording.HEADER);
        sink_ = Record;
        thread_ = new Thread(Run) { Name = "VmcRecorder", IsBackground = true };
        thread_.Start();
    }

    /// <summary>The port listened on.</summary>
    public int Port => listener_.Port;

    /// <summary>Messages written so far.</summary>
    public long Recorded => Interlocked.Read(ref recorded_);

    /// <summary>Messages left out for their types.</summary>
    public long Skipped => Interlocked.Read(ref skipped_);

    /// <summary>Packets that could not be parsed.</summary>
    public long Malformed => parser_.MalformedPackets;

    void Run()
    {
        while (!stop_.Wait(POLL_MS)) listener_.Drain(sink_);
        listener_.Drain(sink_);
    }

    void Record(ReadOnlySpan<byte> packet)
    {
        if (!parser_.TryParse(packet)) return;
        if (!clock_.IsRunning) clock_.Start();
        var seconds = clock_.Elapsed.TotalSeconds;
        for (var i = 0; i < parser_.MessageCount; i++)
        {
            var m = parser_[i];
            var recordable = true;
            foreach (var a in m.Arguments) recordable &= a.Type is OscType.Int32 or OscType.Float32 or OscType.String;
            if (!recordable)
            {
                Interlocked.Increment(ref skipped_);
                continue;
            }
            writer_.WriteLine(VmcRecording.FormatLine(seconds, m));
            Interlocked.Increment(ref recorded_);
        }
    }

    /// <summary>Stops listening and closes the file.</summary>
    public void Dispose()
    {
        stop_.Set();
        thread_.Join(TimeSpan.FromSeconds(5));
        listener_.Dispose();
        writer_.Dispose();
        stop_.Dispose();
    }
}
