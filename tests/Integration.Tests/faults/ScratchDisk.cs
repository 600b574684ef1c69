using System.Diagnostics;

namespace Integration.Tests.Faults;

/// <summary>
/// A small tmpfs mounted on a folder, to be filled up or remounted read-only (both hold for root, who
/// ignores permission bits). Needs the right to mount; <see cref="TryMount"/> says why not otherwise.
/// </summary>
public sealed class ScratchDisk : IDisposable
{
    private ScratchDisk(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="sizeKiB"/> on <paramref name="path"/> (created); null with the reason when mounting is not possible.</summary>
    public static ScratchDisk? TryMount(string path, int sizeKiB, out string whyNot)
    {
        Directory.CreateDirectory(path);
        var (ok, output) = Run("mount", "-t", "tmpfs", "-o", $"size={sizeKiB}k,mode=0755", "tmpfs", path);
        whyNot = ok ? string.Empty : $"a tmpfs cannot be mounted here ({output.Trim()}); disk-fault tests need root or CAP_SYS_ADMIN";
        return ok ? new ScratchDisk(path) : null;
    }

    /// <summary>Fills the disk up to <paramref name="leaveFreeBytes"/> (rounded to pages).</summary>
    public void Fill(long leaveFreeBytes = 0)
    {
        // Unbuffered, so the write that finds the disk full fails here and not later in Dispose.
        using var filler = new FileStream(System.IO.Path.Combine(Path, ".filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var page = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(page);
            }
        }
        catch (IOException)
        {
            // Full.
        }
        if (leaveFreeBytes > 0)
        {
            filler.SetLength(Math.Max(0, filler.Length - (leaveFreeBytes + page.Length - 1) / page.Length * page.Length));
        }
    }

    /// <summary>Remounts the disk read-only.</summary>
    public void MakeReadOnly()
    {
        var (ok, output) = Run("mount", "-o", "remount,ro", Path);
        Assert.True(ok, $"remount read-only failed: {output}");
    }

    public void Dispose() =>
        // Lazy, so a file still open in a finished test cannot keep the mount.
        Run("umount", "-l", Path);

    private static (bool Ok, string Output) Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return (false, $"{program} did not end");
            }
            return (process.ExitCode == 0, error.Result + output.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, e.Message);
        }
    }
}
