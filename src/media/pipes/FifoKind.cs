namespace Reelbridge.Pipes;

/// <summary>
/// How the FIFOs of one back-end family are made: the one thing the Android and Unix FIFO back-ends (players, byte
/// pipes) do differently, given to their shared plumbing instead of a copy of it per family.
/// </summary>
public sealed class FifoKind
{
    readonly Func<string> make_;

    FifoKind(Func<string> make) => make_ = make;

    /// <summary>Unix: in the temporary-cache folder, made by the "mkfifo" program.</summary>
    public static readonly FifoKind Unix = new(() => UnixNamedPipe.Create());

    /// <summary>Android: in the app's data folder, looked up for every FIFO.</summary>
    public static readonly FifoKind Android = new(() => AndroidNamedPipe.Create());

    /// <summary>Android, in a data folder read once (for the whole of a run).</summary>
    public static FifoKind AndroidIn(string folder) => new(() => AndroidNamedPipe.Create(folder));

    /// <summary>Makes a new FIFO of this kind and returns its path, which exists.</summary>
    public string Make() => make_();
}
