/*
 * Checks named pipes on the real file system: how the Android and Unix creators name and make
 * them, how bytes pass between the two ends, and how FifoRun registers, releases and deletes them.
 * A path comes from a creator, goes to AddReader or AddWriter, and is then used by Read or Write,
 * which hand the open stream to a callback. Opening one end blocks until the other end opens, so
 * the tests that move data or wait put an end on its own thread and join it with a time limit.
 */
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Native;
using Orvane.Platform.Processes;
using Reelbridge.Backends;
using Reelbridge.Pipes;
using Reelbridge.Tests.Command;
using Reelbridge.Command;

namespace Reelbridge.Tests.Pipes;

/// <summary>The FIFO module: both ways of making a pipe, the ends' life, and releasing an end ffmpeg never opened.</summary>
[Collection("Engine")]
public class FifoTests
{
    /// <summary>
    /// For example 0x11A4, a FIFO with permissions 0644, gives 0x11A4 &amp; 0xF000 = 0x1000.
    /// </summary>
    const int MODE_TYPE_MASK = 0xF000, MODE_FIFO = 0x1000;

    // The file type bits; the runtime's file API does not tell a FIFO from a file.
    static int FileType(string path)
    {
        // stat prints the raw mode in hexadecimal for %f, hence the base 16 below.
        var (run, output) = ProgramRun.ToBytes("stat", ["-c", "%f", path], MediaRun.PROGRAM_TIMEOUT_MS);
        Assert.True(run.ExitCode == 0, run.Errors);
        return Convert.ToInt32(System.Text.Encoding.ASCII.GetString(output).Trim(), 16) & MODE_TYPE_MASK;
    }

    [Fact]
    public void BothWaysMakeAFifoUnderAFreshNameBeforeThePathIsReturned()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var android = new[] { AndroidNamedPipe.Create(), AndroidNamedPipe.Create() };
        var unix = new[] { UnixNamedPipe.Create(), UnixNamedPipe.Create() };
        try
        {
            Assert.NotEqual(android[0], android[1]);
            Assert.NotEqual(unix[0], unix[1]);
            Assert.All(android, p => Assert.Matches("^" + Regex(AndroidApp.DataDir) + "/Reelbridge_[0-9a-f]{8}(-[0-9a-f]{4}){3}-[0-9a-f]{12}$", p));
            Assert.All(unix, p => Assert.Matches("^" + Regex(Application.TemporaryCachePath) + "/Reelbridge_[0-9a-f-]{36}$", p));
            // Nothing has opened the pipes yet, so a FIFO found here was made by Create itself.
            Assert.All(android.Concat(unix), p => Assert.Equal(MODE_FIFO, FileType(p)));
        }
        finally
        {
            // Runs after a failed assertion too, so the four pipes do not stay on disk.
            foreach (var p in android.Concat(unix)) Fifo.Delete(p);
        }
    }

    [Fact]
    public void TheUnixWayPassesThePathAsItIsWithBlanksAndQuotesAndReportsAFailure()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        // An unquoted shell command would split this path at the blanks, strip the quotes and
        // expand $HOME; here the name has to come through unchanged.
        var folder = Path.Combine(Application.TemporaryCachePath, "a \"quoted\" $HOME folder");
        Directory.CreateDirectory(folder);
        var path = UnixNamedPipe.Create(folder);
        Assert.StartsWith(folder + "/Reelbridge_", path);
        Assert.Equal(MODE_FIFO, FileType(path));
        Assert.Single(Directory.GetFiles(folder));
        Fifo.Delete(path);

        // mkfifo does not create parent folders, so it fails here; the exception must carry both
        // the program's name and its error text.
        var error = Assert.Throws<IOException>(() => UnixNamedPipe.Create(Path.Combine(folder, "missing")));
        Assert.Contains("mkfifo", error.Message);
        Assert.Contains("No such file", error.Message);
    }

    [Fact]
    public void WhatTheAppWritesArrivesWholeAndBothEndsDeleteTheFileOnce()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var fifos = new FifoRun();
        var path = fifos.AddWriter(AndroidNamedPipe.Create());
        // The cast wraps, so i = 37 gives 259 - 256 = 3, and the pattern runs through all 256
        // values before it repeats; a lost or shifted block shows in the comparison.
        var data = Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7)).ToArray();
        var pipeBytes = 0;
        var writer = new Thread(() => fifos.Write(path, stream =>
        {
            // The capacity has to be asked for while this end is open; the assertion reads it only
            // after the join.
            pipeBytes = Libc.Fcntl(((FileStream)stream).SafeFileHandle, Libc.F_GETPIPE_SZ, 0);
            stream.Write(data);
        })) { Name = "test writer" };
        writer.Start();
        byte[] received;
        using (var reader = Fifo.OpenForReading(path))
        using (var copy = new MemoryStream())
        {
            // CopyTo returns at the end of the stream, which comes when the writer has closed its
            // end.
            reader.CopyTo(copy);
            received = copy.ToArray();
        }
        Assert.True(writer.Join(5000));
        Assert.Equal(data, received);
        Assert.Equal(Fifo.MAX_PIPE_BUFFER_BYTES, pipeBytes);
        Assert.True(fifos.IsOpened(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void EndsBlockedInTheirOpenAreReleasedTheReaderSeesTheEndTheWriterABrokenPipe()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var fifos = new FifoRun();
        var readPath = fifos.AddReader(UnixNamedPipe.Create());
        var writePath = fifos.AddWriter(AndroidNamedPipe.Create());
        // Starts at -1, so the later 0 proves that a read returned and met the end of the stream.
        var readBytes = -1;
        IOException? writeError = null;
        var reader = new Thread(() => fifos.Read(readPath, () => false, stream => readBytes = stream.Read(new byte[16])))
            { Name = "test reader" };
        // Writes until the pipe breaks: a write may still land while the releasing open is held.
        var writer = new Thread(() => fifos.Write(writePath, stream => { while (true) stream.Write(new byte[16]); }, e => writeError = e))
            { Name = "test writer" };
        reader.Start();
        writer.Start();
        // Both are in (or about to enter) their open; nobody will come.
        Assert.False(reader.Join(100));
        // Join(0) only polls: the 100 ms spent on the reader have already given the writer its
        // time to finish.
        Assert.False(writer.Join(0));

        fifos.ReleaseWaiting();
        Assert.True(reader.Join(5000), "the reader is still blocked");
        Assert.True(writer.Join(5000), "the writer is still blocked");
        Assert.Equal(0, readBytes);
        Assert.NotNull(writeError);
        Assert.False(File.Exists(readPath));
        Assert.False(File.Exists(writePath));
        Assert.Empty(run.Host.Lines(LogKind.Error));
    }

    [Fact]
    public void AnUnregisteredPipeOrAFaultyLoopIsLoggedAndNothingEscapesTheThreadBody()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var fifos = new FifoRun();
        fifos.Read("/nowhere/Reelbridge_x", () => true, _ => { });
        var path = fifos.AddReader(AndroidNamedPipe.Create());
        // Opens and closes the other end, without which the Read below would block before it
        // reached its faulty loop.
        var writer = new Thread(() => Fifo.OpenForWriting(path).Dispose()) { Name = "test writer" };
        writer.Start();
        // Runs on the test's own thread, so an exception that got out of Read would fail the test
        // here.
        fifos.Read(path, () => false, _ => throw new InvalidOperationException("loop fault"));
        Assert.True(writer.Join(5000));
        Assert.Contains(run.Host.Lines(LogKind.Error), l => l.Contains("was not registered as a reader"));
        Assert.Contains(run.Host.Lines(LogKind.Exception), l => l.Contains("loop fault"));
        Assert.False(File.Exists(path));
    }

    static string Regex(string text) => System.Text.RegularExpressions.Regex.Escape(text);
}
