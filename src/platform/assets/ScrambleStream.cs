namespace Orvane.Platform.Assets;

/// <summary>
/// Wraps a stream and scrambles or unscrambles its bytes as they pass (the operation is its own inverse):
/// each byte is mixed with the key byte at its position and the position's block number, so equal plain
/// blocks do not look alike. Seekable when the inner stream is. Not encryption: it keeps packed bundles
/// from being opened as plain files.
/// </summary>
public sealed class ScrambleStream : Stream
{
    private readonly Stream _inner;
    private readonly byte[] _key;
    private readonly bool _leaveOpen;
    private long _position; // tracks the offset when the inner stream cannot tell it

    /// <summary>Wraps <paramref name="inner"/>; the key must not be empty.</summary>
    public ScrambleStream(Stream inner, byte[] key, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(inner);
        if (key is null || key.Length == 0)
        {
            throw new ArgumentException("The scramble key is empty.", nameof(key));
        }
        _inner = inner;
        _key = (byte[])key.Clone();
        _leaveOpen = leaveOpen;
    }

    /// <inheritdoc />
    public override bool CanRead => _inner.CanRead;

    /// <inheritdoc />
    public override bool CanSeek => _inner.CanSeek;

    /// <inheritdoc />
    public override bool CanWrite => _inner.CanWrite;

    /// <inheritdoc />
    public override long Length => _inner.Length;

    /// <inheritdoc />
    public override long Position
    {
        get => _inner.Position;
        set => _inner.Position = value;
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        var start = _inner.CanSeek ? _inner.Position : _position;
        var read = _inner.Read(buffer);
        Transform(buffer[..read], start);
        _position = start + read;
        return read;
    }

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var start = _inner.CanSeek ? _inner.Position : _position;
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var work = rented.AsSpan(0, buffer.Length);
            buffer.CopyTo(work);
            Transform(work, start);
            _inner.Write(work);
            _position = start + buffer.Length;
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

    private void Transform(Span<byte> data, long position) => Transform(data, position, _key);

    /// <inheritdoc />
    public override void Flush() => _inner.Flush();

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin)
    {
        _position = _inner.Seek(offset, origin);
        return _position;
    }

    /// <inheritdoc />
    public override void SetLength(long value) => _inner.SetLength(value);

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing && !_leaveOpen)
        {
            _inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
