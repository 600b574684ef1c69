namespace Orvane.Platform.Native;

/// <summary>The system error numbers the platform layer and the media package test for (Linux values).</summary>
public static class Errno
{
    public const int ENOENT = 2;
    public const int ESRCH = 3;
    public const int EINTR = 4;
    public const int ENXIO = 6;
    public const int EAGAIN = 11;
    public const int EEXIST = 17;
    public const int EPIPE = 32;
}
