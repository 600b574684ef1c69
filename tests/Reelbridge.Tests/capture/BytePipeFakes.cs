using Reelbridge.Capture;
using Reelbridge.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>Byte inputs over streams the test hands out: pipe paths are "P0", "P1"...; no stream means the writer returns at once.</summary>
sealed class FakeInputs(string[] inputOptions, FfmpegCommand? command = null, Func<string, int, Stream?>? streams = null)
    : FfmpegBytesInputs(inputOptions, command)
{
    int next_;

    protected override string GenerateFileName() => "P" + next_++;

    protected override void Write(string pipeFileName, int streamId)
    {
        if (streams?.Invoke(pipeFileName, streamId) is { } stream) StreamWrite(stream, streamId);
    }
}

/// <summary>Byte outputs over streams the test hands out, named as <see cref="FakeInputs"/>.</summary>
sealed class FakeOutputs(string[] outputOptions, FfmpegCommand? command = null, Func<string, int, Stream?>? streams = null)
    : FfmpegBytesOutputs(outputOptions, command)
{
    int next_;

    protected override string GenerateFileName() => "P" + next_++;

    protected override void Read(string pipeFileName, int streamId)
    {
        if (streams?.Invoke(pipeFileName, streamId) is { } stream) StreamRead(stream, streamId);
    }
}

/// <summary>A write-only stream that keeps what it got; one write can be held until the test lets it go, or every write made to throw.</summary>
sealed class GateStream : Stream
{
    readonly MemoryStream got_ = new();
    int writes_;
    /// <summary>Set when the held write has begun.</summary>
    public readonly ManualResetEventSlim Entered = new();
    public readonly ManualResetEventSlim Release = new();
    /// <summary>Which write (counted from 0) waits for <see cref="Release"/>; -1 holds none.</summary>
    public int HoldAt = -1;
    public Exception? Throw;

    public byte[] Got
    {
        get { lock (got_) return got_.ToArray(); }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (Throw is { } e) throw e;
        if (writes_++ == HoldAt)
        {
            Entered.Set();
            Release.Wait();
        }
        lock (got_) got_.Write(buffer, offset, count);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
