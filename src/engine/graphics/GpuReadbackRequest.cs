namespace Orvane;

/// <summary>
/// One asynchronous read-back: the pixels of a texture in a byte layout, handed to the completion callback on the
/// main thread in a later frame. The data is valid only during the callback (its array is reused afterwards).
/// </summary>
public sealed class GpuReadbackRequest
{
    byte[]? data_;
    readonly int length_;

    internal GpuReadbackRequest(int width, int height, TextureFormat format, byte[]? data, int length, string? error)
    {
        Width = width;
        Height = height;
        Format = format;
        data_ = data;
        length_ = length;
        Error = error;
    }

    /// <summary>Width of the data in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the data in pixels.</summary>
    public int Height { get; }

    /// <summary>The byte layout of the data.</summary>
    public TextureFormat Format { get; }

    /// <summary>True once the callback has been called.</summary>
    public bool Done { get; internal set; }

    /// <summary>True when the read-back failed (the texture was gone); <see cref="GetData"/> then throws.</summary>
    public bool HasError => Error is not null;

    /// <summary>Why the read-back failed; null when it did not.</summary>
    public string? Error { get; }

    /// <summary>The pixels, rows bottom first, width x height x bytes per pixel. Only inside the completion callback.</summary>
    public ReadOnlySpan<byte> GetData()
    {
        if (Error is not null) throw new InvalidOperationException($"the read-back failed: {Error}");
        var data = data_ ?? throw new InvalidOperationException("the read-back data is only valid inside its completion callback");
        return data.AsSpan(0, length_);
    }

    /// <summary>Gives the array back once the callback returned.</summary>
    internal byte[]? TakeData()
    {
        var d = data_;
        data_ = null;
        return d;
    }
}
