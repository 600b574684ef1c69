namespace Orvane.Platform.Native;

/// <summary>The system error numbers the platform layer and the media package test for (Linux values).</summary>
public static class Errno
{
    /// <summary>No such file or folder.</summary>
    public const int ENOENT = 2;
    /// <summary>No such process: the child has already gone.</summary>
    public const int ESRCH = 3;
    /// <summary>A signal interrupted the call; it is retried.</summary>
    public const int EINTR = 4;
    /// <summary>A non-blocking open of a FIFO for writing found no reader yet.</summary>
    public const int ENXIO = 6;
    /// <summary>A non-blocking call would have had to wait.</summary>
    public const int EAGAIN = 11;
    /// <summary>The file already exists (a FIFO made twice).</summary>
    public const int EEXIST = 17;
    /// <summary>A write to a pipe whose reader has closed.</summary>
    public const int EPIPE = 32;
}
