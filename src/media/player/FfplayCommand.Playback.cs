using System.Diagnostics;

namespace Reelbridge.Player;

public partial class FfplayCommand
{
    /// <summary>
    /// What one playback owns: its id, threads, frame buffer and log. Each playback keeps its own, so the
    /// player thread of an ended playback only ever frees its own buffer, never the next playback's.
    /// </summary>
    sealed class Playback
    {
        static readonly Stopwatch clock_ = Stopwatch.StartNew();

        public Playback(int id) => Id = id;

        public int Id { get; }

        /// <summary>Taken around every event pump step, every upload from the buffer and its release.</summary>
        public object EventLock { get; } = new();

        public Thread? PlayerThread;
        public Thread? CallEventThread;

        /// <summary>Native RGBA block handed to the library; freed by the player thread under the event lock.</summary>
        public IntPtr VideoBufferPtr;
        public int VideoBufferSize;
        /// <summary>The buffer's last contents, copied as it was released: the media's last picture stays on the texture.</summary>
        public byte[]? FinalPicture;
        public string? LogFilePath;
        public StreamReader? StreamReader;
        public volatile int ReturnCode;

        /// <summary>The init routine has not started the threads yet.</summary>
        public volatile bool Initialising = true;

        /// <summary>The player thread is done: the library returned and the buffer is released.</summary>
        public volatile bool Ended;

        /// <summary>The library has reported the playback running (set by the event thread, which polls for it).</summary>
        public volatile bool Started;

        /// <summary>Main thread: the component has seen the end.</summary>
        public bool EndHandled;

        /// <summary>A stop was asked for; repeated by the event thread until the library has the playback.</summary>
        public volatile bool StopRequested;

        /// <summary>When the next event-pump step is due, in seconds of a monotonic clock (under the event lock).</summary>
        public double NextCallEventTime;

        public static double Now => clock_.Elapsed.TotalSeconds;

        // The log file is deleted by the second of its two users to let go: the player thread (the library
        // writes it) and the log routine (which forwards it, and may still be reading when the writer ends).
        int logUsers_ = 2;
        int readerReleased_;

        /// <summary>The player thread is done with the log file.</summary>
        public void ReleaseLogFromWriter() => ReleaseLog();

        /// <summary>The log routine is done with the log file (once; later calls do nothing).</summary>
        public void ReleaseLogFromReader()
        {
            if (Interlocked.Exchange(ref readerReleased_, 1) == 0) ReleaseLog();
        }

        void ReleaseLog()
        {
            if (Interlocked.Decrement(ref logUsers_) != 0 || LogFilePath is not { } path) return;
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log file left in the temporary cache is harmless.
            }
        }
    }
}
