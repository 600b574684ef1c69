using System.ComponentModel;
using System.Diagnostics;
using Orvane.Platform.Native;

namespace Orvane.Platform.Processes;

/// <summary>
/// A child process, started without a shell. Interrupt, terminate and kill never throw (a child that is
/// gone is fine); <see cref="Dispose"/> closes every redirected standard stream and the process handle at
/// once, so no pipe descriptor waits for the garbage collector. Dispose does not end the child: end it
/// first (the owner knows how gently). Safe to query from any thread.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    readonly Process process_;
    readonly ChildStreams redirect_;
    readonly object lock_ = new();
    bool disposed_;

    ChildProcess(Process process, ChildStreams redirect)
    {
        process_ = process;
        redirect_ = redirect;
        Id = process.Id;
        Program = process.StartInfo.FileName;
    }

    /// <summary>Starts the child.</summary>
    /// <exception cref="ChildProcessStartException">the program could not be started.</exception>
    public static ChildProcess Start(ChildProcessStart start)
    {
        if (start.ArgumentLine is not null && start.Arguments.Count > 0)
            throw new ArgumentException("give either Arguments or ArgumentLine, not both", nameof(start));
        var info = new ProcessStartInfo(start.Program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = start.Redirect.HasFlag(ChildStreams.Input),
            RedirectStandardOutput = start.Redirect.HasFlag(ChildStreams.Output),
            RedirectStandardError = start.Redirect.HasFlag(ChildStreams.Error),
        };
        if (info.RedirectStandardOutput) info.StandardOutputEncoding = start.TextEncoding;
        if (info.RedirectStandardError) info.StandardErrorEncoding = start.TextEncoding;
        if (start.ArgumentLine is { } line) info.Arguments = line;
        else foreach (var argument in start.Arguments) info.ArgumentList.Add(argument);
        if (start.Environment is { } environment)
            foreach (var (name, value) in environment) info.Environment[name] = value;

        var process = new Process { StartInfo = info };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new ChildProcessStartException(start.Program, e.Message, e);
        }
        return new ChildProcess(process, start.Redirect);
    }

    /// <summary>The child's process id.</summary>
    public int Id { get; }

    /// <summary>The program as it was asked for (see <see cref="ChildProcessStart.Program"/>).</summary>
    public string Program { get; }

    /// <summary>The child's standard input (redirected starts only).</summary>
    public StreamWriter StandardInput => process_.StandardInput;

    /// <summary>The child's standard output (redirected starts only).</summary>
    public StreamReader StandardOutput => process_.StandardOutput;

    /// <summary>The child's standard error (redirected starts only).</summary>
    public StreamReader StandardError => process_.StandardError;

    /// <summary>True once the child has ended (and after <see cref="Dispose"/>).</summary>
    public bool HasExited
    {
        get
        {
            lock (lock_)
            {
                if (disposed_) return true;
                try
                {
                    return process_.HasExited;
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                    return true;
                }
            }
        }
    }

    /// <summary>The exit value once the child has ended and was reaped; null while it runs or after Dispose.</summary>
    public int? ExitCode
    {
        get
        {
            lock (lock_)
            {
                if (disposed_) return null;
                try
                {
                    return process_.HasExited ? process_.ExitCode : null;
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                    return null;
                }
            }
        }
    }

    /// <summary>Waits for the child to end; false when it still runs after the time (Timeout.Infinite waits for good).</summary>
    public bool WaitForExit(int timeoutMs)
    {
        try
        {
            return process_.WaitForExit(timeoutMs);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>An interrupt on Unix (ffmpeg finishes its files and exits); a kill elsewhere. False when it could not be sent.</summary>
    public bool Interrupt() => OperatingSystem.IsWindows() ? Kill() : Signal(Libc.SIGINT);

    /// <summary>The close request: the main window's close where there is one, else a termination signal on Unix.</summary>
    public bool Terminate()
    {
        if (HasExited) return true;
        try
        {
            if (process_.CloseMainWindow()) return true;
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or PlatformNotSupportedException)
        {
            // No window to close; the signal below asks instead.
        }
        return !OperatingSystem.IsWindows() && Signal(Libc.SIGTERM);
    }

    /// <summary>Ends the child at once. False when it could not be killed (it is gone, or the system refused).</summary>
    public bool Kill()
    {
        if (HasExited) return false;
        try
        {
            process_.Kill();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    bool Signal(int signal)
    {
        if (HasExited) return false;
        try
        {
            Libc.Kill(Id, signal);
            return true;
        }
        catch (LibcException)
        {
            // ESRCH: it ended between the check and the signal.
            return false;
        }
    }

    /// <summary>Closes the redirected standard streams and releases the process handle; the child is not ended.</summary>
    public void Dispose()
    {
        lock (lock_)
        {
            if (disposed_) return;
            disposed_ = true;
        }
        if (redirect_.HasFlag(ChildStreams.Input)) Close(process_.StandardInput);
        if (redirect_.HasFlag(ChildStreams.Output)) Close(process_.StandardOutput);
        if (redirect_.HasFlag(ChildStreams.Error)) Close(process_.StandardError);
        process_.Dispose();
    }

    static void Close(IDisposable stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Flushing the input into a child that is gone; the descriptor is closed all the same.
        }
    }
}
