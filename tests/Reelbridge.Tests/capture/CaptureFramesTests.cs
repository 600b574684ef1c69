using Reelbridge.Capture;

namespace Reelbridge.Tests.Capture;

/// <summary>Pooled frames: an array a writer is sending is never filled again, repeats are told from new frames.</summary>
public class CaptureFramesTests
{
    [Fact]
    public void AFrameBeingWrittenIsNotReusedUntilTheWriterIsDoneAndSizesDoNotMix()
    {
        var frames = new CaptureFrames();
        var first = frames.Rent(16);
        frames.Store(0, first);
        var sending = frames.BeginWrite(0, out var isNew);
        Assert.Same(first, sending);
        Assert.True(isNew);

        // Replaced twice while the writer still sends it: the second frame is reused, the first is not.
        var second = frames.Rent(16);
        frames.Store(0, second);
        frames.Store(0, frames.Rent(16));
        var reused = frames.Rent(16);
        Assert.Same(second, reused);
        Assert.NotSame(first, frames.Rent(16));
        frames.EndWrite(0, first);
        Assert.Same(first, frames.Rent(16));

        // Another source's size is kept apart.
        frames.Store(1, frames.Rent(8));
        frames.Store(1, frames.Rent(8));
        Assert.Equal(8, frames.Rent(8).Length);
        Assert.Equal(16, frames.Rent(16).Length);

        var latest = frames.BeginWrite(0, out isNew)!;
        Assert.True(isNew);
        frames.EndWrite(0, latest);
        Assert.Same(latest, frames.BeginWrite(0, out isNew));
        Assert.False(isNew);
    }
}
