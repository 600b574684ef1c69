namespace Orvane.Platform.Native;

/// <summary>A libc call that failed, with the system's error number (see <see cref="Errno"/>).</summary>
public sealed class LibcException : IOException
{
    /// <summary>The message names the call and its subject; errno is the system's error number.</summary>
    public LibcException(string message, int errno) : base(message) => Errno = errno;

    /// <summary>The system's error number of the failed call.</summary>
    public int Errno { get; }
}
