namespace Orvane.Platform.Assets;

/// <summary>
/// Wraps a stream and scrambles or unscrambles its bytes as they pass (the operation is its own inverse):
/// each byte is mixed with the key byte at its position and the position's block number, so equal plain
/// blocks do not look alike. Seekable when the inner stream is. Not encryption: it keeps packed bundles
/// from being opened as plain files.
/// </summary>
public sealed class ScrambleStream : Stream
{
    private readonly Stream inner_;
    private readonly byte[] key_;
    private readonly bool leaveOpen_;
    private long position_; // tracks the offset when the inner stream cannot tell it

    /// <summary>Wraps <paramref name="inner"/>; the key must not be empty.</summary>
    public ScrambleStream(Stream inner, byte[] key, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(inner);
        if (key is null || key.Length == 0)
        {
            throw new ArgumentException("The scramble key is empty.", nameof(key));
        }
        inner_ = inner;
        key_ = (byte[])key.Clone();
        leaveOpen_ = leaveOpen;
    }

    /// <inheritdoc />
    public override bool CanRead => inner_.CanRead;

    /// <inheritdoc />
    public override bool CanSeek => inner_.CanSeek;

    /// <inheritdoc />
    public override bool CanWrite => inner_.CanWrite;

    /// <inheritdoc />
    public override long Length => inner_.Length;

    /// <inheritdoc />
    public override long Position
    {
        get => inner_.Position;
        set => inner_.Position = value;
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        var start = inner_.CanSeek ? inner_.Position : position_;
        var read = inner_.Read(buffer);
        Transform(buffer[..read], start);
        position_ = start + read;
        return read;
    }

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var start = inner_.CanSeek ? inner_.Position : position_;
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var work = rented.AsSpan(0, buffer.Length);
            buffer.CopyTo(work);
            Transform(work, start);
            inner_.Write(work);
            position_ = start + buffer.Length;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Scrambles (or unscrambles) bytes in place as if they stood at <paramref name="position"/>.</summary>
    public static void Transform(Span<byte> data, long position, byte[] key)
    {
        for (var i = 0; i < data.Length; i++)
        {
            var p = position + i;
            var block = (byte)((p / key.Length) * 0x9E);
            data[i] ^= (byte)(key[p % key.Length] ^ block);
        }
    }

    private void Transform(Span<byte> data, long position) => Transform(data, position, key_);

    /// <inheritdoc />
    public override void Flush() => inner_.Flush();

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin)
    {
        position_ = inner_.Seek(offset, origin);
        return position_;
    }

    /// <inheritdoc />
    public override void SetLength(long value) => inner_.SetLength(value);

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing && !leaveOpen_)
        {
            inner_.Dispose();
        }
        base.Dispose(disposing);
    }
}
