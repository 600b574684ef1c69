using System.Diagnostics;

namespace TrackingBench;

/// <summary>Pins the process (and the children it starts meanwhile) to its first few cores, and back at the end.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CoreLimit : IDisposable
{
    readonly IntPtr before_;

    CoreLimit(IntPtr before, int cores)
    {
        before_ = before;
        Cores = cores;
    }

    /// <summary>The cores the process runs on.</summary>
    public int Cores { get; }

    /// <summary>Limits the process to the first <paramref name="cores"/> cores it may use.</summary>
    public static CoreLimit To(int cores)
    {
        var process = Process.GetCurrentProcess();
        var before = process.ProcessorAffinity;
        long mask = 0;
        var taken = 0;
        for (var bit = 0; bit < 63 && taken < cores; bit++)
            if (((long)before & (1L << bit)) != 0)
            {
                mask |= 1L << bit;
                taken++;
            }
        process.ProcessorAffinity = (IntPtr)mask;
        return new CoreLimit(before, taken);
    }

    /// <inheritdoc />
    public void Dispose() => Process.GetCurrentProcess().ProcessorAffinity = before_;
}
