using Orvane.Platform.Native;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Tests.Process;

/// <summary>The child-process and libc edge: no shell, signals that never throw, streams closed at the end, one error rule.</summary>
// With the session tests, so no other test's children hold pipes while descriptors are counted.
[Collection("Engine")]
public class ChildProcessTests
{
    static int PipeDescriptors() => Directory.EnumerateFileSystemEntries("/proc/self/fd")
        .Count(fd => { try { return new FileInfo(fd).LinkTarget?.StartsWith("pipe:", StringComparison.Ordinal) == true; } catch (IOException) { return false; } });

    [Fact]
    public void ArgumentsReachTheProgramAsTheyAreWithoutAShell()
    {
        using var child = ChildProcess.Start(new ChildProcessStart
        {
            Program = "printf",
            Arguments = ["%s|", "a b", "\"quoted\"", "$HOME", "*", "x;y"],
            Redirect = ChildStreams.Output,
        });
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(5000));
        Assert.Equal("a b|\"quoted\"|$HOME|*|x;y|", output);
        Assert.Equal(0, child.ExitCode);
    }

    [Fact]
    public void AProgramThatCannotStartIsATypedErrorWithTheSystemsReason()
    {
        var error = Assert.Throws<ChildProcessStartException>(() =>
            ChildProcess.Start(new ChildProcessStart { Program = "reelbridge-no-such-program" }));
        Assert.Equal("reelbridge-no-such-program", error.Program);
        Assert.Contains("No such file", error.Reason);
        Assert.IsAssignableFrom<IOException>(error);
    }

    [Theory]
    [InlineData("interrupt", 128 + Libc.SIGINT)]
    [InlineData("terminate", 128 + Libc.SIGTERM)]
    [InlineData("kill", 128 + Libc.SIGKILL)]
    public void EachWayOfEndingEndsTheChildAndNeverThrowsOnceItIsGone(string how, int exitCode)
    {
        // A child inherits an ignored SIGINT (a test run started as a background job): env puts it back.
        var child = ChildProcess.Start(new ChildProcessStart
        {
            Program = "env",
            Arguments = ["--default-signal=INT", "sleep", "30"],
            Redirect = ChildStreams.Input | ChildStreams.Error,
        });
        Assert.False(child.HasExited);
        Func<bool> end = how switch
        {
            "interrupt" => child.Interrupt,
            "terminate" => child.Terminate,
            _ => child.Kill,
        };
        Assert.True(end());
        Assert.True(child.WaitForExit(5000));
        Assert.Equal(exitCode, child.ExitCode);

        // Gone, then released: every request is a quiet no.
        Assert.False(child.Interrupt());
        Assert.False(child.Kill());
        child.Dispose();
        Assert.True(child.HasExited);
        Assert.Null(child.ExitCode);
        Assert.False(child.Interrupt());
        Assert.True(child.Terminate());
        Assert.False(child.Kill());
        child.Dispose();
    }

    [Fact]
    public void DisposeClosesTheRedirectedStreamsAtOnce()
    {
        // Warm-up: the runtime keeps a pipe of its own for reaping children.
        using (var first = ChildProcess.Start(new ChildProcessStart { Program = "true", Redirect = ChildStreams.Input | ChildStreams.Output | ChildStreams.Error }))
            first.WaitForExit(5000);
        var before = PipeDescriptors();
        for (var i = 0; i < 10; i++)
        {
            using var child = ChildProcess.Start(new ChildProcessStart { Program = "true", Redirect = ChildStreams.Input | ChildStreams.Output | ChildStreams.Error });
            _ = child.StandardInput;
            _ = child.StandardOutput;
            _ = child.StandardError;
            Assert.True(child.WaitForExit(5000));
        }
        // Thirty descriptors would wait for the collector here; parallel tests may hold a few of their own.
        Assert.InRange(PipeDescriptors() - before, int.MinValue, 3);
    }

    [Fact]
    public void AFailedLibcCallIsALibcExceptionNamingTheCallAndItsErrno()
    {
        using var folder = new TempFolder();
        var fifo = Path.Combine(folder.Path, "fifo");
        Libc.Mkfifo(fifo, Convert.ToInt32("600", 8));
        var exists = Assert.Throws<LibcException>(() => Libc.Mkfifo(fifo, Convert.ToInt32("600", 8)));
        Assert.Equal(Errno.EEXIST, exists.Errno);
        Assert.StartsWith($"mkfifo \"{fifo}\" failed: ", exists.Message);
        Assert.EndsWith($"(errno {Errno.EEXIST})", exists.Message);

        var noReader = Assert.Throws<LibcException>(() => Libc.Open(fifo, Libc.O_WRONLY | Libc.O_NONBLOCK));
        Assert.Equal(Errno.ENXIO, noReader.Errno);
        var missing = Assert.Throws<LibcException>(() => Libc.Open(Path.Combine(folder.Path, "missing"), Libc.O_RDONLY));
        Assert.Equal(Errno.ENOENT, missing.Errno);
        Libc.Close(Libc.Open(fifo, Libc.O_RDONLY | Libc.O_NONBLOCK));
    }
}
