using System.IO.Pipes;
using System.Runtime.ExceptionServices;

namespace Reelbridge.Pipes;

/// <summary>
/// The wait of a Windows named-pipe server for its one client (ffmpeg), polled so that the thread can give up
/// when its run ends before ffmpeg connected: no helper thread has to connect to the server to release it.
/// </summary>
public static class PipeServerWait
{
    // Short: a stop is answered within a millisecond, and a waiting pipe thread costs nothing between polls.
    const int POLL_MS = 1;

    /// <summary>Pipe thread: true once the client connected; false when <paramref name="givenUp"/> turned true first.</summary>
    public static bool ForClient(NamedPipeServerStream server, Func<bool> givenUp)
    {
        var connected = server.WaitForConnectionAsync();
        try
        {
            while (!connected.Wait(POLL_MS))
                if (givenUp()) return false;
        }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            // The server's own error (a broken pipe is an IOException), as the blocking wait would throw it.
            ExceptionDispatchInfo.Throw(e.InnerException);
        }
        return true;
    }
}
