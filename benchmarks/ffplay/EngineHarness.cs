using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvane.Platform.Ffplay;

namespace FfplayBench;

/// <summary>
/// Drives one playback of the engine the way the player component does, with probes inside: a player
/// thread, a 1 ms event pump that looks at the picture buffer after every step, and an audio thread that
/// asks for one block per block period and looks at every sample. All times are of one stopwatch.
/// </summary>
sealed unsafe class EngineHarness : IDisposable
{
    const int RATE = 48000, CHANNELS = 2, BLOCK = 1024;

    // A stopped playback ends in well under this; the pump and the audio thread end within a block after done_.
    const int STOP_WAIT_MS = 10_000;

    readonly Stopwatch clock_ = Stopwatch.StartNew();
    readonly int id_;
    readonly Thread player_, pump_, audio_;
    readonly int width_, height_;
    readonly byte* buffer_;
    volatile bool done_;

    /// <summary>Called on the pump after each step with the time and the centre pixel's red value.</summary>
    public Action<double, byte>? OnPicture;

    /// <summary>Called on the audio thread with the block's time and its samples.</summary>
    public Action<double, float[]>? OnAudio;

    public EngineHarness(string input, int width, int height, int id)
    {
        id_ = id;
        width_ = width;
        height_ = height;
        buffer_ = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 4));
        FfplayEngine.SetFlipMode(1);
        FfplayEngine.SetAudioSampleRate(RATE);
        FfplayEngine.SetAudioChannels(CHANNELS);
        FfplayEngine.SetAudioSpecSize(BLOCK * CHANNELS);
        player_ = new Thread(() => FfplayEngine.Start(["ffplay", "-loglevel", "error", input], id, null)) { Name = "bench player" };
        pump_ = new Thread(Pump) { Name = "bench pump" };
        audio_ = new Thread(Audio) { Name = "bench audio" };
        player_.Start();
        while (Playback is not { IsRunning: true } && player_.IsAlive) Thread.Sleep(1);
        Playback?.SetVideoBuffer((IntPtr)buffer_, width, height);
        pump_.Start();
        audio_.Start();
    }

    public double Now => clock_.Elapsed.TotalSeconds;

    public FfplayPlayback? Playback => FfplayEngine.Find(id_);

    public bool Running => player_.IsAlive;

    void Pump()
    {
        var next = Now;
        while (!done_ && player_.IsAlive)
        {
            var wait = next - Now;
            if (wait > 0)
            {
                Thread.Sleep(Math.Max(1, (int)(wait * 1000)));
                continue;
            }
            next += 0.001;
            Playback?.Refresh();
            OnPicture?.Invoke(Now, buffer_[((height_ / 2) * width_ + width_ / 2) * 4]);
        }
    }

    void Audio()
    {
        var block = new float[BLOCK * CHANNELS];
        var period = (double)BLOCK / RATE;
        var due = Now;
        while (!done_ && player_.IsAlive)
        {
            var wait = due - Now;
            if (wait > 0.0005) Thread.Sleep(Math.Max(1, (int)(wait * 1000)));
            if (due - Now > 0) continue;
            due += period;
            var at = Now;
            Playback?.GetAudio(block);
            OnAudio?.Invoke(at, block);
        }
    }

    public void Dispose()
    {
        FfplayEngine.Stop(id_);
        var ended = player_.Join(STOP_WAIT_MS);
        done_ = true;
        ended &= pump_.Join(STOP_WAIT_MS) & audio_.Join(STOP_WAIT_MS);
        // A thread still running may touch the buffer, so it is freed only once all three ended.
        if (!ended) throw new TimeoutException($"playback {id_} or its probes did not end within {STOP_WAIT_MS} ms of the stop");
        NativeMemory.Free(buffer_);
    }
}
