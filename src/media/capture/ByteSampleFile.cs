namespace Reelbridge.Capture;

/// <summary>One byte input's probe sample: the collected blocks appended in order, up to a cap, so each probe
/// writes only what is new. Main thread.</summary>
internal sealed class ByteSampleFile(string path, int maxBytes)
{
    int blocks_;
    long bytes_;

    public string Path { get; } = path;

    public bool IsFull => bytes_ >= maxBytes;

    /// <summary>Bytes written so far.</summary>
    public long Bytes => bytes_;

    public bool HasMore(List<byte[]> collected) => !IsFull && collected.Count > blocks_;

    /// <summary>Appends the blocks collected since the last call (cut at the cap); true when the file grew.</summary>
    public bool Append(List<byte[]> collected)
    {
        if (!HasMore(collected) && File.Exists(Path)) return false;
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write);
        var grew = false;
        for (; blocks_ < collected.Count && !IsFull; blocks_++)
        {
            if (collected[blocks_] is not { } block) continue;
            var n = (int)Math.Min(block.Length, maxBytes - bytes_);
            file.Write(block, 0, n);
            bytes_ += n;
            grew |= n > 0;
        }
        return grew;
    }
}
